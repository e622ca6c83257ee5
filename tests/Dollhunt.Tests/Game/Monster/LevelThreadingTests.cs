using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>
/// Threads are decided per level by what it holds: the horde steps on the workers, an arena of seven dolls on one
/// thread, and the horde played either way ends in the same bodies, bit for bit.
/// </summary>
public class LevelThreadingTests
{
    private const int Horde = 7;

    [Theory]
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(Horde, true)]
    public void A_level_steps_threaded_when_it_holds_enough_bodies(int level, bool threaded)
    {
        var a = new DollSideArena(level: level);
        Assert.Equal(threaded, a.Scene.Physics.Settings.Multithreaded);
    }

    [Fact]
    public void The_horde_threaded_and_on_one_thread_gives_the_same_bodies()
    {
        var threaded = new DollSideArena(level: Horde);
        var serial = new DollSideArena(level: Horde, singleThreaded: true);
        Assert.True(threaded.Scene.Physics.Settings.Multithreaded);
        Assert.False(serial.Scene.Physics.Settings.Multithreaded);
        // Hold the stick the same way in both: the player's doll walks, the hunters chase, the dolls patrol.
        foreach (ArenaPlay a in new ArenaPlay[] { threaded, serial })
        {
            a.Input.JoystickVertical = 1f;
            a.Input.AxesHeld = true;
            a.Run(3f);
        }

        IReadOnlyList<RigidBody> x = threaded.Scene.Physics.Bodies, y = serial.Scene.Physics.Bodies;
        Assert.True(x.Count > 1500, $"{x.Count} bodies in play");
        Assert.Equal(x.Count, y.Count);
        for (int i = 0; i < x.Count; i++)
        {
            Jitter2.Dynamics.RigidBody p = x[i].Native!, q = y[i].Native!;
            string name = x[i].Transform.GetPath();
            Assert.Equal(name, y[i].Transform.GetPath());
            Assert.True(p.Position.Equals(q.Position) && p.Orientation.Equals(q.Orientation), $"{name}: {p.Position} against {q.Position}");
            Assert.True(p.Velocity.Equals(q.Velocity) && p.AngularVelocity.Equals(q.AngularVelocity), $"{name}: velocities differ");
        }
    }
}
