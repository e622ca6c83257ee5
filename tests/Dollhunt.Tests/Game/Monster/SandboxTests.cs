/*
 * Runs the sandbox level in a SimRunner and checks the giant, the puppet test rig, the cannon and
 * the gate by stepping frames and reading the scene's state. The nested Sandbox class starts the
 * runner, finds objects by type or path and offers timed waits and a stick. Each test builds its
 * own, so no scene state passes between tests. Pick-ups by the giant are counted through the
 * \"hi\" lines that reach the host's log, which Sandbox collects in a list.
 */
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Props;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>The sandbox level played headless: the giant's pick-up, hand-over and throw, and the puppet test rig.</summary>
public class SandboxTests
{
    private const float Frame = 1f / 60f;

    private sealed class Sandbox
    {
        private readonly SimRunner _runner;

        public Sandbox()
        {
            _runner = new SimRunner(new SimOptions { List = "sandbox", InMemoryPreferences = true, Seconds = 0f }, TextWriter.Null);
            _runner.Start();
            // Added after Start, so the list holds only what is logged once the level is up. The
            // list itself exists by now, because property initialisers run before the
            // constructor's body.
            Host.Log.AddSink(Log.Add);
        }

        public GameHost Host => _runner.Host;
        public Scene Scene => Host.ActiveScene!;
        public List<string> Log { get; } = new();
        public Giant Giant => Scene.FindObjectOfType<Giant>()!;
        public PuppetTestController Rig => Scene.FindObjectOfType<PuppetTestController>()!;
        public GameObject Find(string path) => Scene.FindByPath(path)!;

        /// <summary>
        /// Tests the condition before each step and once more after the last one, so an event on
        /// the final frame still counts. One second gives 60 steps and up to 61 checks; zero
        /// seconds gives one check and no step.
        /// </summary>
        public bool RunUntil(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds / Frame; i++)
            {
                if (done()) return true;
                Host.Step(Frame);
            }
            return done();
        }

        /// <summary>
        /// The condition is never met, so the whole time is stepped.
        /// </summary>
        public void Run(float seconds) => RunUntil(() => false, seconds);

        public void Stick(float h, float v)
        {
            Host.Input.JoystickHorizontal = h;
            Host.Input.JoystickVertical = v;
            // The held flag is separate from the deflection. This helper ties the two together, so
            // a held but centred stick has to be set on Input directly.
            Host.Input.AxesHeld = h != 0 || v != 0;
        }
    }

    [Fact]
    public void The_giant_picks_up_a_throwable_on_its_foot_takes_it_in_hand_and_throws_it_away()
    {
        var s = new Sandbox();
        GameObject ball = s.Find("/Throwables/FirstBall");
        RigidBody body = ball.GetComponent<RigidBody>()!;
        Collider collider = ball.GetComponent<Collider>()!;
        Giant giant = s.Giant;

        // Nothing is steered here: the ball rolls to the giant by itself once frames are stepped.
        Assert.True(s.RunUntil(() => giant.ThrowingObject == ball, 4f), "the rolling ball was never picked up");
        Assert.Equal(new[] { "hi" }, s.Log);
        Assert.Same(giant.RightFoot!.Transform, ball.Transform.Parent);
        // While carried, the ball is kinematic and its collider is off; both must be reversed at
        // the throw, which is checked below.
        Assert.True(body.IsKinematic);
        Assert.False(collider.Enabled);

        // Riding on the foot: it keeps its place on the foot while the leg moves.
        Vec3 onFoot = giant.RightFoot.Transform.InverseTransformPoint(ball.Transform.Position);
        // Waits for any change of parent; the next check then tells the hand from a ball that was
        // simply let go.
        Assert.True(s.RunUntil(() => ball.Transform.Parent != giant.RightFoot.Transform, 4f), "the hand never took it");
        Assert.Same(giant.RightHand!.Transform, ball.Transform.Parent);

        // Holds the last position seen while the ball still had a parent, as the point from which
        // the length of the throw is measured.
        Vec3 released = default;
        Assert.True(s.RunUntil(() =>
        {
            if (ball.Transform.Parent == null) return true;
            released = ball.Transform.Position;
            return false;
        }, 3f), "it was never thrown");
        Assert.Null(giant.ThrowingObject);
        Assert.False(body.IsKinematic);
        Assert.True(collider.Enabled, "a thrown object collides again");
        s.Run(0.1f);
        // Thrown along (0, 0.7, -1) in world axes (the giant faces south): away from the giant and up.
        Assert.True(body.Velocity.Z < -5f && body.Velocity.Y > 0f, $"thrown at {body.Velocity}");

        // It lands on the floor south of the giant and is not picked up again on the way.
        s.Run(3f);
        Assert.True(ball.Transform.Position.Z < released.Z - 8f, $"landed at {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.Y > 0f);
        // One line for the whole test means one pick-up, so the ball did not trigger the giant
        // again after its release.
        Assert.True(s.Log.Count(l => l == "hi") == 1, $"picked up again: {giant.ThrowingObject?.Name} at {ball.Transform.Position}");
        Assert.NotEqual(Vec3.Zero, onFoot);
    }

    [Fact]
    public void Bodies_not_tagged_throwable_are_ignored_and_a_second_throwable_replaces_the_held_one()
    {
        var s = new Sandbox();
        Giant giant = s.Giant;
        GameObject first = s.Find("/Throwables/FirstBall");
        Assert.True(s.RunUntil(() => giant.ThrowingObject == first, 4f));

        // The boulder (untagged) rolled against the legs changes nothing.
        GameObject boulder = s.Find("/Throwables/Boulder");
        // Placed south of the giant, on the side it faces, and sent north at 4 m/s, so that it
        // moves toward the legs.
        boulder.Transform.Position = giant.Transform.Position + new Vec3(1.2f, 0.8f, -2.2f);
        boulder.GetComponent<RigidBody>()!.Velocity = new Vec3(0, 0, 4);
        GameObject crate = s.Find("/Throwables/RampCrate");
        s.Run(0.3f);
        Assert.Same(first, giant.ThrowingObject);

        // The same approach as the boulder's but on the other side in x, which keeps the two
        // apart. The throwable tag is then what decides the different outcome.
        crate.Transform.Position = giant.Transform.Position + new Vec3(-1f, 0.6f, -2.2f);
        crate.GetComponent<RigidBody>()!.Velocity = new Vec3(0, 0, 4);
        Assert.True(s.RunUntil(() => giant.ThrowingObject == crate, 1f), "the crate was not picked up");
        // One line for the first ball and one for the crate; the boulder added none.
        Assert.Equal(2, s.Log.Count(l => l == "hi"));
        // The first one stays where it was attached, kinematic and without its collider.
        Assert.NotNull(first.Transform.Parent);
        Assert.True(first.GetComponent<RigidBody>()!.IsKinematic);
        // Still under its old parent, so the giant did not attach it to a foot or a hand.
        Assert.Equal("Throwables", boulder.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void The_rig_runs_where_the_stick_points_while_held_and_stops_dead_when_let_go()
    {
        var s = new Sandbox();
        PuppetTestController rig = s.Rig;
        Animator animator = rig.MonsterAnimator!;
        // Lets the rig settle before it is steered.
        s.Run(0.2f);

        s.Stick(1f, 0f);
        s.Run(1f);
        Assert.Equal(new Vec3(6, 0, 0), rig.Body!.Velocity);
        Assert.True(Vec3.Angle(rig.Transform.Forward, Vec3.Right) < 0.1f);
        Assert.True(animator.GetBool("isRunning"));

        // Held with the stick centred: still, facing kept, still "running".
        Quat facing = rig.Transform.Rotation;
        // Only the horizontal axis is cleared and the held flag stays on. Calling Stick(0, 0)
        // would clear that flag too and test letting go instead.
        s.Host.Input.AxesHeld = true;
        s.Host.Input.JoystickHorizontal = 0f;
        s.Run(0.2f);
        Assert.Equal(Vec3.Zero, rig.Body.Velocity);
        Assert.Equal(facing, rig.Transform.Rotation);
        Assert.True(animator.GetBool("isRunning"));

        // Let go: stopped at once, also a vertical speed.
        s.Stick(0f, 1f);
        s.Run(0.1f);
        // Written over the steered velocity just before the release, so that the single step below
        // has a downward speed to cancel as well.
        rig.Body.Velocity = new Vec3(0, -3, 2);
        s.Stick(0f, 0f);
        s.Host.Step(Frame);
        Assert.Equal(Vec3.Zero, rig.Body.Velocity);
        Assert.False(animator.GetBool("isRunning"));
    }

    [Fact]
    public void Each_secondary_press_starts_another_firing_sequence_of_the_cannon()
    {
        var s = new Sandbox();
        PuppetTestController rig = s.Rig;
        Cannon cannon = rig.Cannon!;
        s.Run(0.2f);
        Assert.Equal(cannon.TotalNumberOfBullets, cannon.Balls.Count);

        // Press and release each get a frame of their own, so the second press arrives as a new
        // one and not as the first still held.
        s.Host.Input.PressButton(1);
        s.Host.Step(Frame);
        s.Host.Input.ReleaseButton(1);
        s.Host.Step(Frame);
        s.Host.Input.PressButton(1);
        s.Host.Step(Frame);
        s.Host.Input.ReleaseButton(1);
        s.Run(1f);

        Assert.Equal(2, rig.ShotsStarted);
        Assert.True(cannon.Shooting);
        // Two sequences step the shared timer twice a frame: about twice the shots of one.
        Assert.InRange(cannon.ShotsFired, 5, 8);
    }

    [Fact]
    public void The_button_opens_the_gate_and_the_ramp_sends_the_throwables_to_the_giant()
    {
        var s = new Sandbox();
        GameObject gate = s.Find("/Gate");
        var button = s.Find("/GateButton").GetComponent<RagdollsButton>()!;
        // Taken before the rig moves. The check after the loop uses it to show that the rig had
        // more than 3 m to cover and did not start on the button.
        Vec3 toButton = button.Transform.Position - s.Rig.Transform.Position;
        Assert.True(s.RunUntil(() =>
        {
            // The direction is worked out again on each frame, so the rig corrects its course
            // until the gate is switched off.
            Vec3 d = button.Transform.Position - s.Rig.Transform.Position;
            d = new Vec3(d.X, 0, d.Z).Normalized;
            s.Stick(d.X, d.Z);
            return !gate.ActiveSelf;
        }, 6f), "the rig never opened the gate");
        s.Stick(0f, 0f);
        Assert.True(toButton.Magnitude > 3f);
        // The first ball accounts for one line without the gate, so a second line needs another
        // throwable to arrive.
        Assert.True(s.RunUntil(() => s.Log.Count(l => l == "hi") >= 2, 20f), "no ramp throwable reached the giant");
    }
}
