/*
 * Runs tweens on a live physics scene and looks at where the moved object is partway, at the end
 * and afterwards. Each tween is started on a Host component, which owns the resulting sequence,
 * and the fixture then steps time forward. The scene goes live before a tween starts. Checks after
 * the planned end allow a little extra time, because time advances in steps.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Tweening;
using Dollhunt.Tests.Engine.Physics;

namespace Dollhunt.Tests.Engine.Tweening;

/// <summary>Tweens move objects and bodies to a goal over a time, eased, as sequences of their host.</summary>
public class TweenTests
{
    /// <summary>
    /// Empty on purpose: a tween needs a component to run its sequence on, and nothing more.
    /// </summary>
    private sealed class Host : Component
    {
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    public void Every_ease_starts_at_nothing_ends_at_the_whole_way_and_never_goes_back(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 5);
        // Input outside 0 to 1 is held at the ends, so a step that overshoots the duration can't
        // carry an object past its goal.
        Assert.Equal(0f, Tween.Evaluate(ease, -1f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 2f), 5);
        float last = 0f;
        for (int i = 1; i <= 50; i++)
        {
            float v = Tween.Evaluate(ease, i / 50f);
            // The small tolerance forgives float rounding between neighbouring samples.
            Assert.True(v >= last - 1e-6f, $"{ease} went back at {i / 50f}");
            last = v;
        }
    }

    [Fact]
    public void An_object_moves_without_a_snap_arrives_exactly_on_time_and_stays()
    {
        var f = new PhysicsFixture();
        GameObject go = f.Scene.CreateObject("Mover");
        Host host = go.AddComponent<Host>();
        f.Live();
        Vec3 goal = new(4f, 0f, 2f);

        Sequence tween = Tween.Move(host, go.Transform, goal, 1f, Ease.Linear);
        // Starting the tween must not move the object before time has passed.
        Assert.Equal(Vec3.Zero, go.Transform.Position);
        f.Seconds(0.5f);
        Assert.True(Vec3.Distance(go.Transform.Position, goal * 0.5f) < 0.03f, $"at {go.Transform.Position}");
        // Brings the total to 1.02 s, just past the 1 s duration. The goal is then compared
        // exactly, not within a tolerance.
        f.Seconds(0.52f);
        Assert.Equal(goal, go.Transform.Position);
        Assert.False(tween.IsRunning);
        f.Seconds(0.2f);
        Assert.Equal(goal, go.Transform.Position);
    }

    [Fact]
    public void Stopping_the_host_s_sequences_stops_the_tween_where_it_is()
    {
        var f = new PhysicsFixture();
        GameObject go = f.Scene.CreateObject("Mover");
        Host host = go.AddComponent<Host>();
        f.Live();
        Tween.Rotate(host, go.Transform, Quat.Euler(0f, 90f, 0f), 1f);
        f.Seconds(0.4f);
        host.StopAllSequences();
        Quat held = go.Transform.Rotation;
        f.Seconds(1f);

        Assert.Equal(held, go.Transform.Rotation);
        // Strictly between start and goal, which shows that the tween had begun and was cut off
        // before 90 degrees.
        Assert.InRange(Quat.Angle(Quat.Identity, held), 1f, 89f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_kinematic_or_dynamic_ends_on_the_goal(bool kinematic)
    {
        var f = new PhysicsFixture();
        // Gravity is off so that the dynamic case isn't pulled away from a goal at the same
        // height.
        RigidBody body = f.Box("Crate", new Vec3(0f, 1f, 0f), gravity: false);
        body.IsKinematic = kinematic;
        Host host = body.GameObject.AddComponent<Host>();
        f.Live();
        f.Ticks(1);
        Vec3 goal = new(3f, 1f, -2f);

        Tween.MoveBody(host, body, goal, 0.6f, Ease.OutQuad);
        f.Seconds(0.3f);
        Vec3 halfway = body.Transform.Position;
        // 0.8 s in all against a 0.6 s tween, which leaves the body time to settle on the goal.
        f.Seconds(0.5f);

        Assert.True(halfway.X > 0.5f && halfway.X < 3f, $"halfway at {halfway}");
        Assert.True(Vec3.Distance(body.Transform.Position, goal) < 1e-3f, $"ended at {body.Transform.Position}");
    }
}
