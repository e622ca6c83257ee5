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
            Host.Log.AddSink(Log.Add);
        }

        public GameHost Host => _runner.Host;
        public Scene Scene => Host.ActiveScene!;
        public List<string> Log { get; } = new();
        public Giant Giant => Scene.FindObjectOfType<Giant>()!;
        public PuppetTestController Rig => Scene.FindObjectOfType<PuppetTestController>()!;
        public GameObject Find(string path) => Scene.FindByPath(path)!;

        public bool RunUntil(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds / Frame; i++)
            {
                if (done()) return true;
                Host.Step(Frame);
            }
            return done();
        }

        public void Run(float seconds) => RunUntil(() => false, seconds);

        public void Stick(float h, float v)
        {
            Host.Input.joystickHorizontal = h;
            Host.Input.joystickVertical = v;
            Host.Input.axesHeld = h != 0 || v != 0;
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

        Assert.True(s.RunUntil(() => giant.throwingObject == ball, 4f), "the rolling ball was never picked up");
        Assert.Equal(new[] { "hi" }, s.Log);
        Assert.Same(giant.rightFoot!.transform, ball.transform.parent);
        Assert.True(body.isKinematic);
        Assert.False(collider.enabled);

        // Riding on the foot: it keeps its place on the foot while the leg moves.
        Vec3 onFoot = giant.rightFoot.transform.InverseTransformPoint(ball.transform.position);
        Assert.True(s.RunUntil(() => ball.transform.parent != giant.rightFoot.transform, 4f), "the hand never took it");
        Assert.Same(giant.rightHand!.transform, ball.transform.parent);

        Vec3 released = default;
        Assert.True(s.RunUntil(() =>
        {
            if (ball.transform.parent == null) return true;
            released = ball.transform.position;
            return false;
        }, 3f), "it was never thrown");
        Assert.Null(giant.throwingObject);
        Assert.False(body.isKinematic);
        Assert.True(collider.enabled, "a thrown object collides again");
        s.Run(0.1f);
        // Thrown along (0, 0.7, -1) in world axes (the giant faces south): away from the giant and up.
        Assert.True(body.velocity.z < -5f && body.velocity.y > 0f, $"thrown at {body.velocity}");

        // It lands on the floor south of the giant and is not picked up again on the way.
        s.Run(3f);
        Assert.True(ball.transform.position.z < released.z - 8f, $"landed at {ball.transform.position}");
        Assert.True(ball.transform.position.y > 0f);
        Assert.True(s.Log.Count(l => l == "hi") == 1, $"picked up again: {giant.throwingObject?.name} at {ball.transform.position}");
        Assert.NotEqual(Vec3.zero, onFoot);
    }

    [Fact]
    public void Bodies_not_tagged_throwable_are_ignored_and_a_second_throwable_replaces_the_held_one()
    {
        var s = new Sandbox();
        Giant giant = s.Giant;
        GameObject first = s.Find("/Throwables/FirstBall");
        Assert.True(s.RunUntil(() => giant.throwingObject == first, 4f));

        // The boulder (untagged) rolled against the legs changes nothing.
        GameObject boulder = s.Find("/Throwables/Boulder");
        boulder.transform.position = giant.transform.position + new Vec3(1.2f, 0.8f, -2.2f);
        boulder.GetComponent<RigidBody>()!.velocity = new Vec3(0, 0, 4);
        GameObject crate = s.Find("/Throwables/RampCrate");
        s.Run(0.3f);
        Assert.Same(first, giant.throwingObject);

        crate.transform.position = giant.transform.position + new Vec3(-1f, 0.6f, -2.2f);
        crate.GetComponent<RigidBody>()!.velocity = new Vec3(0, 0, 4);
        Assert.True(s.RunUntil(() => giant.throwingObject == crate, 1f), "the crate was not picked up");
        Assert.Equal(2, s.Log.Count(l => l == "hi"));
        // The first one stays where it was attached, kinematic and without its collider.
        Assert.NotNull(first.transform.parent);
        Assert.True(first.GetComponent<RigidBody>()!.isKinematic);
        Assert.Equal("Throwables", boulder.transform.parent!.gameObject.name);
    }

    [Fact]
    public void The_rig_runs_where_the_stick_points_while_held_and_stops_dead_when_let_go()
    {
        var s = new Sandbox();
        PuppetTestController rig = s.Rig;
        Animator animator = rig.monsterAnimator!;
        s.Run(0.2f);

        s.Stick(1f, 0f);
        s.Run(1f);
        Assert.Equal(new Vec3(6, 0, 0), rig.rb!.velocity);
        Assert.True(Vec3.Angle(rig.transform.forward, Vec3.right) < 0.1f);
        Assert.True(animator.GetBool("isRunning"));

        // Held with the stick centred: still, facing kept, still "running".
        Quat facing = rig.transform.rotation;
        s.Host.Input.axesHeld = true;
        s.Host.Input.joystickHorizontal = 0f;
        s.Run(0.2f);
        Assert.Equal(Vec3.zero, rig.rb.velocity);
        Assert.Equal(facing, rig.transform.rotation);
        Assert.True(animator.GetBool("isRunning"));

        // Let go: stopped at once, also a vertical speed.
        s.Stick(0f, 1f);
        s.Run(0.1f);
        rig.rb.velocity = new Vec3(0, -3, 2);
        s.Stick(0f, 0f);
        s.Host.Step(Frame);
        Assert.Equal(Vec3.zero, rig.rb.velocity);
        Assert.False(animator.GetBool("isRunning"));
    }

    [Fact]
    public void Each_secondary_press_starts_another_firing_sequence_of_the_cannon()
    {
        var s = new Sandbox();
        PuppetTestController rig = s.Rig;
        Cannon cannon = rig.cannon!;
        s.Run(0.2f);
        Assert.Equal(cannon.totalNumberOfBullets, cannon.Balls.Count);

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
        Vec3 toButton = button.transform.position - s.Rig.transform.position;
        Assert.True(s.RunUntil(() =>
        {
            Vec3 d = button.transform.position - s.Rig.transform.position;
            d = new Vec3(d.x, 0, d.z).normalized;
            s.Stick(d.x, d.z);
            return !gate.activeSelf;
        }, 6f), "the rig never opened the gate");
        s.Stick(0f, 0f);
        Assert.True(toButton.magnitude > 3f);
        Assert.True(s.RunUntil(() => s.Log.Count(l => l == "hi") >= 2, 20f), "no ramp throwable reached the giant");
    }
}
