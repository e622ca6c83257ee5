/*
 * Checks what becomes of bodies that leave the floor: PlayerOutOfBounds puts the player's doll
 * back, ObjectOutOfBound moves other bodies or switches projectiles off, and the physics scene
 * stops whatever sinks below its catch depth. The tests build a DollArena, step its host frame by
 * frame and read ResetCount on the two components. Both sit on the same trigger, so several tests
 * also check that the one not concerned stays at zero.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Props;
using Dollhunt.Tests.Game.Doll;

namespace Dollhunt.Tests.Game.Props;

/// <summary>
/// A 12 m square floor with a pit all round it, a catch volume 10 m below carrying both out-of-bounds components,
/// and the doll (real template) dropped beside the floor so that it falls in.
/// </summary>
public class OutOfBoundsTests
{
    /// <summary>
    /// The floor's top is at y 0 and its edges are 6 m from the centre; the trigger spans y -14 to
    /// -10 and reaches 100 m each way, so a body at z 20 misses the floor but not the volume. The
    /// walking test swaps the Bounds position and size by literal text, so rewording those lines
    /// here would leave its volume at the old depth without an error.
    /// </summary>
    private const string Pit = """
          - name: Floor
            layer: Ground
            position: [0, -0.5, 0]
            components:
              - {type: BoxCollider, size: [12, 1, 12], friction: 0.8}
          - name: ResetPoint
            position: [0, 0.2, 0]
          - name: PropReset
            position: [3, 4, 3]
          - name: Bounds
            layer: Trigger
            position: [0, -12, 0]
            components:
              - {type: BoxCollider, isTrigger: true, size: [200, 4, 200]}
              - {type: PlayerOutOfBounds, dollPlayer: /Doll, dollRoot: /Doll/Root, resetPoint: /ResetPoint}
              - {type: ObjectOutOfBound, objResetPoint: /PropReset}
        """;

    /// <summary>A doll beside the floor, just above the volume, falling fast and tumbling as a thrown doll does.</summary>
    private static DollArena FallingDoll(string template)
    {
        // Starts 14 m beyond the floor's edge and 2 m above the volume's top.
        DollArena a = DollArena.Create(template, Pit, at: new Vec3(0, -8, 20)).Start();
        foreach (GameObject part in a.Doll.BodyParts)
        {
            RigidBody b = part.GetComponent<RigidBody>()!;
            // Speed and spin go to each part's own body, so a reset that stilled only the root
            // would leave the limbs moving and be noticed.
            b.Velocity = new Vec3(0, -12, 3);
            b.AngularVelocity = new Vec3(4, 0, 3);
        }
        return a;
    }

    /// <summary>
    /// The largest spin of the parts, so a result of zero proves that none of them turns.
    /// </summary>
    private static float FastestSpin(DollArena a) =>
        a.Doll.BodyParts.Max(p => p.GetComponent<RigidBody>()!.AngularVelocity.Magnitude);

    /// <summary>Each part's position relative to the doll's root, as in the template pose.</summary>
    private static Vec3[] PoseAroundRoot(DollArena a) =>
        a.Doll.BodyParts.Select(p => p.Transform.Position - a.Root.Position).ToArray();

    /// <summary>
    /// The two templates take different paths: "doll" is put back by PlayerOutOfBounds at
    /// ResetPoint, "doll-ai" by ObjectOutOfBound at PropReset.
    /// </summary>
    [Theory]
    [InlineData("doll")]
    [InlineData("doll-ai")]
    public void A_doll_that_falls_out_is_put_back_whole_and_still(string template)
    {
        DollArena a = FallingDoll(template);
        // Taken before the fall is stepped, while the parts still have their starting pose.
        Vec3[] rest = PoseAroundRoot(a);
        var bounds = a.Scene.FindObjectOfType<PlayerOutOfBounds>()!;
        var objects = a.Scene.FindObjectOfType<ObjectOutOfBound>()!;
        Vec3 target = a.Scene.FindByPath(template == "doll" ? "/ResetPoint" : "/PropReset")!.Transform.Position;
        int Resets() => template == "doll" ? bounds.ResetCount : objects.ResetCount;

        int frame = 0;
        bool reset = false;
        // Steps one frame at a time and stops on the frame of the reset, so the checks below see
        // the doll before physics moves it again.
        while (!reset && frame++ < 240)
        {
            a.Host.Step(DollArena.FrameTime);
            reset = Resets() > 0;
        }
        Assert.True(reset, $"the doll was never put back; root at {a.Root.Position}");
        Assert.Equal(1, Resets());
        // The other component shares the trigger and sees the same fall, yet must not count it.
        Assert.Equal(0, template == "doll" ? objects.ResetCount : bounds.ResetCount);

        // Right after the reset: every part back in its rest pose at the reset point, nothing moving or spinning.
        Assert.True(Vec3.Distance(a.Doll.Transform.Position, target) < 1e-4f);
        Vec3[] now = PoseAroundRoot(a);
        for (int i = 0; i < rest.Length; i++) Assert.True(Vec3.Distance(rest[i], now[i]) < 1e-3f, $"part {i} is {Vec3.Distance(rest[i], now[i])} m out of place");
        Assert.Equal(0f, FastestSpin(a));
        // Only the walking speed that the computer-controlled doll's frame tick gives its root again.
        Assert.True(a.FastestPart() <= 3.001f, $"fastest part {a.FastestPart()} m/s");

        // The next step moves the bodies there; the doll arrives without the speed of its fall.
        a.Run(0.1f);
        Assert.True(a.AllFinite());
        // (the computer-controlled doll walks on: its feet step at several metres a second, but nothing falls)
        float fastestFall = -a.Doll.BodyParts.Min(p => p.GetComponent<RigidBody>()!.Velocity.Y);
        // The lowest vertical velocity with its sign turned: -3 gives a fall of 3 m/s. Had the
        // fall's speed survived the reset, this would be 12 or more.
        Assert.True(fastestFall < 4f, $"a part falls at {fastestFall} m/s after the reset");
        Assert.True(Vec3.Distance(a.Doll.Transform.Position, target) < 1e-4f);
        Assert.True(a.Root.Position.Y > target.Y - 0.5f, $"root at {a.Root.Position}");
    }

    [Fact]
    public void A_doll_that_walks_off_the_edge_is_put_back_soon()
    {
        // As in the arenas: the volume's top 1.5 m under the floor.
        string shallow = Pit.Replace("position: [0, -12, 0]", "position: [0, -4.5, 0]").Replace("size: [200, 4, 200]", "size: [200, 6, 200]");
        // The raised volume spans y -7.5 to -1.5. The doll starts 3 m from the floor's edge at z 6
        // and has to walk off by itself.
        DollArena a = DollArena.Create("doll", shallow, at: new Vec3(0, 0, 3)).Start();
        var bounds = a.Scene.FindObjectOfType<PlayerOutOfBounds>()!;
        a.Hold(0f, 1f);
        Assert.True(RunUntil(a, () => bounds.ResetCount > 0, 12f), $"the doll was not put back; root at {a.Root.Position}");
        // The input is let go before the last second, so the doll isn't walking away from the
        // reset point when it is checked.
        a.Release();
        a.Run(1f);
        // The doll's own object must sit at the reset point, while the root, which is measured
        // separately, must be well above the floor.
        Assert.True(a.Root.Position.Y > 0.3f && Vec3.Distance(a.Doll.Transform.Position, new Vec3(0, 0.2f, 0)) < 1e-3f,
            $"root at {a.Root.Position}");
    }

    [Fact]
    public void A_stray_body_on_the_players_layer_does_not_reset_the_players_doll_and_the_object_volume_leaves_it()
    {
        DollArena a = DollArena.Create("doll", Pit).Start();
        var stray = new GameObject(a.Scene, "Stray") { Layer = a.Host.Layers.NameToLayer("Player_1") };
        stray.Transform.Position = new Vec3(0, 0, 20);
        stray.AddComponent<SphereCollider>().Radius = 0.3f;
        stray.AddComponent<RigidBody>();
        a.Run(2.5f);
        // Without proof that the body went through the volume, the zero counts below would mean
        // nothing.
        Assert.True(stray.Transform.Position.Y < -12f, "the stray body did not fall through the volume");
        Assert.Equal(0, a.Scene.FindObjectOfType<PlayerOutOfBounds>()!.ResetCount);
        Assert.Equal(0, a.Scene.FindObjectOfType<ObjectOutOfBound>()!.ResetCount);
        Assert.True(a.Root.Position.Y > 0.5f, "the player's doll moved");
    }

    [Fact]
    public void A_loose_prop_goes_to_the_object_reset_point_and_keeps_falling()
    {
        DollArena a = DollArena.Create("doll", Pit).Start();
        var ball = new GameObject(a.Scene, "Ball") { Layer = a.Host.Layers.NameToLayer("Prop") };
        ball.Transform.Position = new Vec3(0, 0, 20);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        RigidBody body = ball.AddComponent<RigidBody>();
        // A child collider of the ball has no body of its own: its entry is not a reset.
        var knob = new GameObject(a.Scene, "Knob") { Layer = ball.Layer };
        knob.Transform.SetParent(ball.Transform, keepWorldPose: false);
        // The knob's lowest point is 0.5 m under the ball's centre and the ball's own is 0.3 m, so
        // the knob enters the volume first.
        knob.Transform.LocalPosition = new Vec3(0, -0.4f, 0);
        knob.AddComponent<SphereCollider>().Radius = 0.1f;
        var objects = a.Scene.FindObjectOfType<ObjectOutOfBound>()!;

        Assert.True(RunUntil(a, () => objects.ResetCount > 0, 3f), "the ball was never put back");
        Assert.Equal(body, objects.Body);
        Assert.True(Vec3.Distance(ball.Transform.Position, new Vec3(3, 4, 3)) < 1e-4f);
        // A drop of nearly 10 m under normal gravity gives almost 14 m/s; a reset that cleared the
        // velocity would leave about zero.
        Assert.True(body.Velocity.Y < -10f, $"velocity {body.Velocity}: the fall's speed is kept");
        Assert.Equal(1, objects.ResetCount);
    }

    [Theory]
    [InlineData("Projectile")]
    [InlineData("Spear")]
    public void A_projectile_that_falls_out_is_switched_off_not_put_back(string layer)
    {
        DollArena a = DollArena.Create("doll", Pit).Start();
        var shot = new GameObject(a.Scene, "Shot") { Layer = a.Host.Layers.NameToLayer(layer) };
        shot.Transform.Position = new Vec3(0, -2, 20);
        shot.AddComponent<SphereCollider>().Radius = 0.2f;
        RigidBody body = shot.AddComponent<RigidBody>();
        body.Velocity = new Vec3(0, -20, 0);
        var objects = a.Scene.FindObjectOfType<ObjectOutOfBound>()!;

        Assert.True(RunUntil(a, () => !shot.ActiveSelf, 2f), "the projectile was not switched off");
        // Switching a projectile off counts as a reset too, although nothing is moved.
        Assert.Equal(1, objects.ResetCount);
        // Still near the volume's top at -10, not at the reset point, whose height is 4.
        Assert.True(shot.Transform.Position.Y < -8f, "it was moved");
    }

    /// <summary>
    /// Tests the condition after each step, so at least one frame runs even if it already holds;
    /// returns false when the time is up.
    /// </summary>
    private static bool RunUntil(DollArena a, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / DollArena.FrameTime; i++)
        {
            a.Host.Step(DollArena.FrameTime);
            if (done()) return true;
        }
        return false;
    }

    [Fact]
    public void A_body_below_the_catch_depth_is_stopped_and_logged_once()
    {
        DollArena a = DollArena.Create("doll", DollArena.FlatGround).Start();
        a.Scene.Physics.Settings.CatchDepth = -30f;
        var rock = new GameObject(a.Scene, "Rock");
        rock.Transform.Position = new Vec3(150, 0, 0);
        rock.AddComponent<SphereCollider>().Radius = 0.3f;
        RigidBody body = rock.AddComponent<RigidBody>();
        var log = new List<string>();
        a.Host.Log.AddSink(log.Add);

        a.Run(4f);

        Assert.True(body.IsKinematic);
        Assert.Equal(Vec3.Zero, body.Velocity);
        float y = rock.Transform.Position.Y;
        // The depth is checked between steps, and at roughly 24 m/s a body covers some 0.4 m in a
        // 60th of a second, so it stops a little below -30.
        Assert.InRange(y, -32f, -30f);
        // A further second shows that the rock stays put and that no second log line or catch
        // follows.
        a.Run(1f);
        Assert.Equal(y, rock.Transform.Position.Y);
        Assert.Single(log, l => l.Contains("Rock fell below -30 m"));
        Assert.Equal(1, a.Scene.Physics.CaughtBodies);
    }
}
