/*
 * Drives the animator with small controllers written as YAML text and checks its state changes,
 * sampled poses, cross-fades and events. Make parses the text, builds a Monster with Hips and
 * Head, goes live and takes one step of no time, so a test begins with the animator already in its
 * first state. The tests then set parameters or call Play, advance time through the host, and read
 * the state, the bones or the calls noted by Listener. Each test makes its own rig, so they share
 * no state. The expected numbers follow from the key times and clip lengths in Rig and must be
 * worked out again if those change.
 */
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Animation;

public class AnimatorTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A small controller: two bones; Idle (loop) with a head swing, Run (loop), Attack (once) with events.</summary>
    private const string Rig = """
        parameters:
          isRunning: bool
          HitDoll: trigger
          Idle: trigger
        defaultState: Idle
        states:
          Idle: {clip: idle, loop: true}
          Run: {clip: run, loop: true}
          Attack: {clip: attack}
          Rest: {clip: idle, loop: true}
        transitions:
          - {from: any, to: Attack, when: {HitDoll: set}, duration: 0}
          - {from: any, to: Rest, when: {Idle: set}, duration: 0}
          - {from: Idle, to: Run, when: {isRunning: true}, duration: 0}
          - {from: Run, to: Idle, when: {isRunning: false}, duration: 0}
          - {from: Attack, to: Idle, exitTime: 1, duration: 0}
        clips:
          idle:
            length: 2
            loop: true
            tracks:
              Hips/Head:
                - {t: 0, rot: [0, 0, 0]}
                - {t: 1, rot: [0, 90, 0]}
          run:
            length: 1
            loop: true
            tracks:
              Hips:
                - {t: 0, rot: [40, 0, 0], pos: [0, 1, 0]}
                - {t: 0.5, rot: [-40, 0, 0], pos: [0, 2, 0]}
          attack:
            length: 1
            tracks:
              Hips/Head:
                - {t: 0, rot: [0, 0, 0]}
                - {t: 1, rot: [60, 0, 0]}
            events:
              - {t: 0.25, call: Grab}
              - {t: 0.5, call: Throw}
              - {t: 1.0, call: Next}
        """;

    /// <summary>
    /// Notes the event calls in the order they arrive. The names must match the "call" entries in
    /// the YAML, since the animator looks the methods up by name.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Calls = new();
        public void Grab() => Calls.Add("Grab");
        private void Throw() => Calls.Add("Throw"); // not public: still reached
        public void Next() => Calls.Add("Next");
        public void Tick() => Calls.Add("Tick");
    }

    /// <summary>
    /// A second component type with only one of the operations, to show that an event reaches more
    /// than one receiver on the object.
    /// </summary>
    private sealed class OtherListener : Component
    {
        public readonly List<string> Calls = new();
        public void Grab() => Calls.Add("Grab");
    }

    private sealed class Rigged
    {
        public required GameHost Host;
        public required Animator Animator;
        public required Transform Hips;
        public required Transform Head;
        public required Listener Listener;
    }

    private static Rigged Make(string yaml = Rig)
    {
        var host = new GameHost(PreferencesStore.InMemory());
        Scene scene = host.CreateScene("anim");
        GameObject root = scene.CreateObject("Monster");
        // The names and nesting must match the track paths: "Hips/Head" is looked up from the
        // object that holds the animator.
        GameObject hips = scene.CreateObject("Hips", root.Transform);
        GameObject head = scene.CreateObject("Head", hips.Transform);
        // Handing over a parsed controller means no library or file is needed.
        var animator = new Animator { LoadedController = AnimationLoader.Parse(yaml, "test.yaml", "test") };
        root.AddComponent(animator);
        Listener listener = root.AddComponent<Listener>();
        // Goes live only after the bones and components are in place, so the animator finds them
        // when it starts.
        scene.GoLive();
        host.Step(0f);
        return new Rigged { Host = host, Animator = animator, Hips = hips.Transform, Head = head.Transform, Listener = listener };
    }

    public static TheoryData<string, string, string> TransitionTable => new()
    {
        // start state, what is done, expected state after one frame
        { "Idle", "bool isRunning true", "Run" },
        { "Run", "bool isRunning false", "Idle" },
        { "Idle", "bool isRunning false", "Idle" },
        { "Idle", "trigger HitDoll", "Attack" },
        { "Run", "trigger HitDoll", "Attack" },
        { "Attack", "trigger Idle", "Rest" },
        { "Rest", "bool isRunning true", "Rest" }, // Rest only leaves by triggers
        { "Attack", "bool isRunning true", "Attack" }, // Attack leaves only at its exit time
    };

    [Theory]
    [MemberData(nameof(TransitionTable))]
    public void Transitions_follow_their_conditions(string start, string action, string expected)
    {
        Rigged r = Make();
        // Run leaves for Idle whenever isRunning is false, so the flag is raised first. Otherwise
        // the case that sets it to false would change nothing.
        if (start == "Run") r.Animator.SetBool("isRunning", true);
        r.Animator.Play(start);
        // "bool isRunning true" gives the kind, the name and the value; a trigger has no third
        // word.
        string[] a = action.Split(' ');
        if (a[0] == "bool") r.Animator.SetBool(a[1], bool.Parse(a[2]));
        else r.Animator.SetTrigger(a[1]);
        // The transitions in Rig have a duration of 0, so one frame is enough to complete a
        // switch.
        r.Host.Step(Dt);
        Assert.Equal(expected, r.Animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        Rigged r = Make();
        r.Animator.SetTrigger("HitDoll");
        // GetBool reads triggers as well, which lets the test see whether one is still pending.
        Assert.True(r.Animator.GetBool("HitDoll"));
        r.Host.Step(Dt);
        Assert.Equal("Attack", r.Animator.CurrentStateName);
        Assert.False(r.Animator.GetBool("HitDoll"));
        r.Host.Step(Dt);
        Assert.Equal("Attack", r.Animator.CurrentStateName);
        // After two frames of a one-second clip the time can be at most 2/60, about 0.033, so it
        // must lie between 0 and 0.1.
        Assert.True(r.Animator.NormalizedTime > 0f && r.Animator.NormalizedTime < 0.1f, "the attack was not restarted");
    }

    [Fact]
    public void A_trigger_no_transition_can_use_stays_set_until_reset()
    {
        Rigged r = Make();
        r.Animator.Play("Rest");
        r.Animator.SetTrigger("Idle"); // any -> Rest, but Rest is not left into itself
        r.Host.Step(Dt);
        Assert.True(r.Animator.GetBool("Idle"));
        r.Animator.ResetTrigger("Idle");
        Assert.False(r.Animator.GetBool("Idle"));
    }

    [Fact]
    public void An_exit_time_transition_fires_when_the_clip_ends()
    {
        Rigged r = Make();
        r.Animator.Play("Attack");
        // Exit time 1 means the end of the clip, which lasts 1 s here. At 0.9 s the attack still
        // holds; the next 0.2 s carry it past the end.
        r.Host.Run(0.9f, Dt);
        Assert.Equal("Attack", r.Animator.CurrentStateName);
        r.Host.Run(0.2f, Dt);
        Assert.Equal("Idle", r.Animator.CurrentStateName);
    }

    [Fact]
    public void Sampling_between_keys_interpolates_rotation_and_position()
    {
        Rigged r = Make();
        // Keeps Run from being left for Idle during the steps below.
        r.Animator.SetBool("isRunning", true);
        r.Animator.Play("Run");
        r.Host.Step(0.125f); // a quarter of the way from key 0 to key 0.5
        // The pitch goes from 40 to -40 in 0.5 s, so after 0.125 s it is 40 - 80 / 4 = 20, and the
        // height is 1 + 1 / 4 = 1.25. Rotations are compared by the angle between them, which
        // allows for rounding.
        Assert.True(Quat.Angle(r.Hips.LocalRotation, Quat.Euler(20, 0, 0)) < 0.05f, $"{r.Hips.LocalEulerAngles}");
        Assert.Equal(new Vec3(0, 1.25f, 0), r.Hips.LocalPosition);

        // Past the last key of a looping clip: on the way back to the first key.
        r.Host.Step(0.625f); // t = 0.75
        // The last key is at 0.5 and the clip wraps at 1, so 0.75 is halfway back: pitch between
        // -40 and 40 is 0, height between 2 and 1 is 1.5.
        Assert.True(Quat.Angle(r.Hips.LocalRotation, Quat.Euler(0, 0, 0)) < 0.05f, $"{r.Hips.LocalEulerAngles}");
        Assert.Equal(new Vec3(0, 1.5f, 0), r.Hips.LocalPosition);
    }

    [Fact]
    public void A_cross_fade_at_half_time_blends_the_two_poses_halfway()
    {
        Rigged r = Make();
        r.Host.Step(1f); // Idle at t = 1: the head is turned 90°
        Assert.True(Quat.Angle(r.Head.LocalRotation, Quat.Euler(0, 90, 0)) < 0.05f);
        r.Animator.CrossFade("Attack", 0.5f);
        // Half the fade: the idle goes on to t = 1.25 (yaw 67.5°), the attack reaches t = 0.25 (pitch 15°).
        r.Host.Step(0.25f);
        Assert.True(r.Animator.IsInTransition);
        Assert.Equal(0.5f, r.Animator.TransitionProgress, 4);
        // The idle clip lasts 2 s with its last key at 1, so the head turns back from 90 to 0
        // during the second half, and a quarter of that leaves 67.5. The attack pitches 60 degrees
        // in 1 s, so 0.25 s gives 15.
        Quat expected = Quat.Slerp(Quat.Euler(0, 67.5f, 0), Quat.Euler(15, 0, 0), 0.5f);
        Assert.True(Quat.Angle(r.Head.LocalRotation, expected) < 0.05f, $"{r.Head.LocalEulerAngles}");
        r.Host.Step(0.25f);
        Assert.False(r.Animator.IsInTransition);
        // The fade is over and only the attack counts: at 0.5 s its pitch is 30, with nothing left
        // of the idle's yaw.
        Assert.True(Quat.Angle(r.Head.LocalRotation, Quat.Euler(30, 0, 0)) < 0.05f);
    }

    [Fact]
    public void Events_fire_once_each_in_order_with_small_steps()
    {
        Rigged r = Make();
        r.Animator.Play("Attack");
        // Next lies at the very end of the clip, where the exit transition is also due, so the
        // event must not be lost to the state change. The rest of the 2 s is spent in Idle, whose
        // clip has no events.
        r.Host.Run(2f, Dt);
        Assert.Equal(new[] { "Grab", "Throw", "Next" }, r.Listener.Calls);
    }

    [Fact]
    public void Events_fire_once_each_when_one_step_jumps_over_all_of_them()
    {
        Rigged r = Make();
        r.Animator.Play("Attack");
        // One step goes past all three events, the clip's end and the exit to Idle. The further
        // second below shows that none of them is repeated later.
        r.Host.Step(5f);
        Assert.Equal(new[] { "Grab", "Throw", "Next" }, r.Listener.Calls);
        r.Host.Run(1f, Dt);
        Assert.Equal(3, r.Listener.Calls.Count);
    }

    [Fact]
    public void Looping_events_fire_once_per_pass_including_across_the_clip_end_and_many_passes()
    {
        const string yaml = """
            states:
              Loop: {clip: beat, loop: true}
            clips:
              beat:
                length: 1
                events:
                  - {t: 0, call: Grab}
                  - {t: 0.9, call: Tick}
                  - {t: 1, call: Next}
            """;
        // With no defaultState the only state, Loop, is the one that starts. Grab at time 0 must
        // still come exactly once, although Make has already taken a step of no time.
        Rigged r = Make(yaml);
        r.Host.Step(0.5f);  // [0, 0.5): Grab
        Assert.Equal(new[] { "Grab" }, r.Listener.Calls);
        r.Host.Step(0.6f);  // [0.5, 1.1): Tick, Next (end of pass 1), Grab (start of pass 2)
        Assert.Equal(new[] { "Grab", "Tick", "Next", "Grab" }, r.Listener.Calls);
        r.Listener.Calls.Clear();
        // Tick falls at 1.9, 2.9 and 3.9; Next and Grab share the instants 2, 3 and 4, the end of
        // one pass coming before the start of the next.
        r.Host.Step(3f);    // [1.1, 4.1): three more ends and starts
        Assert.Equal(new[] { "Tick", "Next", "Grab", "Tick", "Next", "Grab", "Tick", "Next", "Grab" }, r.Listener.Calls);
        r.Listener.Calls.Clear();
        // From 4.1 to about 5.1: Tick at 4.9, then Next and Grab at 5.
        for (int i = 0; i < 60; i++) r.Host.Step(Dt); // exactly one more second in small steps
        Assert.Equal(new[] { "Tick", "Next", "Grab" }, r.Listener.Calls);
    }

    [Fact]
    public void Events_call_the_operation_on_every_component_of_the_object_that_has_it()
    {
        Rigged r = Make();
        OtherListener other = r.Animator.GameObject.AddComponent<OtherListener>();
        other.Enabled = false; // disabled components get their events too, as messages do
        r.Animator.Play("Attack");
        // Stops between Grab at 0.25 and Throw at 0.5, so a single call is expected on each
        // component.
        r.Host.Run(0.3f, Dt);
        Assert.Equal(new[] { "Grab" }, r.Listener.Calls);
        Assert.Equal(new[] { "Grab" }, other.Calls);
    }

    [Fact]
    public void An_event_no_component_has_is_reported_once()
    {
        const string yaml = """
            states:
              Loop: {clip: beat, loop: true}
            clips:
              beat:
                length: 0.5
                events:
                  - {t: 0.1, call: NobodyHasThis}
            """;
        Rigged r = Make(yaml);
        // The event comes due six times in 3 s, at 0.1, 0.6 and so on up to 2.6, yet only the
        // first may be logged.
        r.Host.Run(3f, Dt);
        string[] warnings = r.Host.Log.Lines.Where(l => l.Contains("NobodyHasThis")).ToArray();
        Assert.Single(warnings);
        Assert.StartsWith("warning: ", warnings[0]);
    }

    [Fact]
    public void Play_switches_at_once_and_unknown_names_warn_without_throwing()
    {
        Rigged r = Make();
        r.Animator.Play("Attack", 0.5f);
        // No step is taken after Play, so the new state and time must be readable straight away.
        Assert.Equal("Attack", r.Animator.CurrentStateName);
        Assert.Equal(0.5f, r.Animator.NormalizedTime, 4);
        r.Animator.Play("Nope");
        r.Animator.SetBool("nope", true);
        r.Animator.SetBool("HitDoll", true); // a trigger, not a bool
        Assert.Equal("Attack", r.Animator.CurrentStateName);
        // One warning each for the unknown state, the unknown parameter and the trigger set as a
        // bool; the state stays as it was.
        Assert.Equal(3, r.Host.Log.Lines.Count(l => l.StartsWith("warning: ")));
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_time()
    {
        Rigged r = Make();
        r.Animator.SetBool("isRunning", true);
        r.Animator.Play("Run");
        r.Host.Step(0.1f);
        // Pose and time are read before the animator is switched off, while it is partway through
        // the run clip.
        Quat pose = r.Hips.LocalRotation;
        float time = r.Animator.NormalizedTime;
        r.Animator.Enabled = false;
        r.Host.Run(1f, Dt);
        Assert.Equal(pose, r.Hips.LocalRotation);
        Assert.Equal(time, r.Animator.NormalizedTime);
    }
}
