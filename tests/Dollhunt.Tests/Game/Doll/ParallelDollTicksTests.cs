using System.Globalization;
using System.Text;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// The dolls' ticks in parallel batches give exactly the poses they give in one batch on one thread: the same level,
/// every body compared bit for bit after the dolls have walked, turned and stopped.
/// </summary>
public class ParallelDollTicksTests
{
    private const int PlayerDolls = 24;
    private const int ComputerDolls = 12;

    [Fact]
    public void Dolls_ticked_on_the_workers_end_in_exactly_the_poses_of_dolls_ticked_on_one_thread()
    {
        Scene serial = Play(BatchedTicks.Serial);
        Scene parallel = Play(BatchedTicks.Parallel);
        Assert.Equal(PlayerDolls + ComputerDolls, parallel.LastBatch.Groups);

        IReadOnlyList<RigidBody> a = serial.Physics.Bodies, b = parallel.Physics.Bodies;
        Assert.Equal((PlayerDolls + ComputerDolls) * DollPart.Count, a.Count);
        Assert.Equal(a.Count, b.Count);
        int moved = 0;
        for (int i = 0; i < a.Count; i++)
        {
            Jitter2.Dynamics.RigidBody x = a[i].Native!, y = b[i].Native!;
            string name = a[i].Transform.GetPath();
            Assert.Equal(name, b[i].Transform.GetPath());
            Assert.True(x.Position.Equals(y.Position) && x.Orientation.Equals(y.Orientation), $"{name}: {x.Position} against {y.Position}");
            Assert.True(x.Velocity.Equals(y.Velocity) && x.AngularVelocity.Equals(y.AngularVelocity), $"{name}: velocities differ");
            if (a[i].Transform.Position.Z > 1f) moved++;
        }
        // The dolls really walked (every part of every player doll, at least).
        Assert.True(moved >= PlayerDolls * DollPart.Count, $"{moved} parts walked");

        var markersA = serial.Objects.Where(o => o.Name == "COMP").Select(o => o.Transform.Position).ToArray();
        var markersB = parallel.Objects.Where(o => o.Name == "COMP").Select(o => o.Transform.Position).ToArray();
        Assert.Equal(PlayerDolls + ComputerDolls, markersA.Length);
        Assert.Equal(markersA, markersB);
    }

    /// <summary>
    /// A threaded run as the game makes one (threading on, batching left to it) against the same run on one thread:
    /// the counts show the physics steps and both phases' tick batches really ran on the workers, and every body ends
    /// where the serial run's does.
    /// </summary>
    [ThreadedFact]
    public void A_threaded_run_steps_and_ticks_on_the_workers_and_ends_where_the_serial_run_does()
    {
        Scene serial = Play(null, threaded: false);
        Scene threaded = Play(null, threaded: true);

        Assert.Equal(0, serial.Physics.ThreadedStepCount);
        Assert.Equal((0L, 0L), serial.BatchesOnWorkers);
        Assert.True(threaded.Physics.StepCount > 100, $"{threaded.Physics.StepCount} steps");
        Assert.Equal(threaded.Physics.StepCount, threaded.Physics.ThreadedStepCount);
        // Every physics tick and every frame ran its dolls' batch on the workers.
        Assert.Equal(threaded.Physics.StepCount, threaded.BatchesOnWorkers.Physics);
        Assert.Equal(threaded.Host.Time.FrameCount, threaded.BatchesOnWorkers.Frame);

        IReadOnlyList<RigidBody> a = serial.Physics.Bodies, b = threaded.Physics.Bodies;
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Jitter2.Dynamics.RigidBody x = a[i].Native!, y = b[i].Native!;
            Assert.True(x.Position.Equals(y.Position) && x.Orientation.Equals(y.Orientation), $"{a[i].Transform.GetPath()}: {x.Position} against {y.Position}");
        }
    }

    /// <summary>Walks the dolls forward for 1.5 s, turns them for 0.5 s, lets go for 0.5 s.</summary>
    private static Scene Play(BatchedTicks? mode, bool threaded = false)
    {
        GameHost host = ProjectLevels.NewHost(threaded);
        Scene scene = host.CreateScene("parallel-dolls");
        ProjectLevels.NewLoader().BuildLevelFromText(Level(), "parallel-dolls", scene);
        scene.TickBatching = mode;
        scene.GoLive();
        host.Input.JoystickVertical = 1f;
        host.Input.AxesHeld = true;
        host.Run(1.5f);
        host.Input.JoystickHorizontal = 0.7f;
        host.Run(0.5f);
        host.Input.JoystickHorizontal = 0f;
        host.Input.JoystickVertical = 0f;
        host.Input.AxesHeld = false;
        host.Run(0.5f);
        return scene;
    }

    /// <summary>Player dolls in rows at the top level, computer dolls in a folder object (as the arenas keep them).</summary>
    private static string Level()
    {
        var sb = new StringBuilder();
        sb.AppendLine("objects:");
        sb.AppendLine("  - name: GameManager\n    components:\n      - type: GameManager");
        sb.AppendLine("  - name: Ground\n    layer: Ground\n    position: [0, -0.5, 40]\n    components:\n      - type: BoxCollider\n        size: [200, 1, 200]\n        friction: 0.8");
        sb.AppendLine("  - name: Joystick\n    components:\n      - type: FloatingJoystick");
        sb.AppendLine("  - name: Monster\n    position: [0, 0, 150]");
        sb.AppendLine("  - name: DollCamera\n    components:\n      - type: DollChaseCamera\n        monster: /Monster\n        dollPlayer: /Doll0/Root\n        cameraSpeed: 0\n        cameraRotSpeed: 0\n        cameraDistance: 0");
        for (int i = 0; i < PlayerDolls; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  - name: Doll{i}\n    template: doll\n    position: [{(i % 8 - 4) * 1.5f}, 0, {i / 8 * 3f}]\n");
            sb.Append("    overrides:\n      - component: DollController\n        fields:\n          dollSpeed: 3\n          floatingJoystick: /Joystick:FloatingJoystick\n          dollCamera: /DollCamera:DollChaseCamera\n");
        }
        sb.AppendLine("  - name: Computer\n    position: [0, 0, -12]\n    children:");
        for (int i = 0; i < ComputerDolls; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"      - name: Ai{i}\n        template: doll-ai\n        position: [{(i % 6 - 3) * 1.5f}, 0, {i / 6 * 3f}]\n");
            sb.Append("        overrides:\n          - component: DollAI\n            fields:\n              dollSpeed: 2\n");
        }
        return sb.ToString();
    }
}
