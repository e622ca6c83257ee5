/*
 * Checks the order in which a host calls component hooks, scheduled operations and sequences, and
 * how activation and destruction change who is called. Make creates a host with one scene and an
 * empty log, and Add puts Recorder components into it that all write to that log. Tests add their
 * objects first, then call GoLive, then advance frames and compare the log. Where the state in the
 * middle of a frame matters, they call RunFrame and EndFrame separately instead of Step.
 */
using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Core;

public class TickLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Assigned by Add after the component is attached, so it is null until then. No hook may
        /// run before that, which holds because the scene is not yet live.
        /// </summary>
        public List<string> Events = null!;
        public string Id = "";

        protected override void OnCreate() => Events.Add($"{Id}.create");
        protected override void OnStart() => Events.Add($"{Id}.start");
        protected override void PhysicsTick() => Events.Add($"{Id}.physics");
        protected override void FrameTick() => Events.Add($"{Id}.frame");
        protected override void LateFrameTick() => Events.Add($"{Id}.late");

        public void Ping() => Events.Add($"{Id}.scheduled");

        /// <summary>
        /// Leaves one mark per resumption point: inside the starting call, in the sequence stage of
        /// the next frame, and at the end of that frame.
        /// </summary>
        public IEnumerator Waits()
        {
            Events.Add($"{Id}.seq0");
            yield return null;
            Events.Add($"{Id}.seq-next-frame");
            yield return Wait.EndOfFrame;
            Events.Add($"{Id}.seq-end-of-frame");
        }
    }

    private static (GameHost host, Scene scene, List<string> log) Make()
    {
        var host = new GameHost(PreferencesStore.InMemory());
        Scene scene = host.CreateScene();
        return (host, scene, new List<string>());
    }

    /// <summary>
    /// Call it before scene.GoLive: OnCreate writes to Events, which is set only after AddComponent
    /// returns.
    /// </summary>
    private static Recorder Add(Scene scene, List<string> log, string id, bool active = true)
    {
        var go = new GameObject(scene, id, active);
        var r = go.AddComponent<Recorder>();
        r.Events = log;
        r.Id = id;
        return r;
    }

    [Fact]
    public void A_frame_runs_physics_then_frame_then_scheduled_then_sequences_then_late_then_end_of_frame()
    {
        var (host, scene, log) = Make();
        Recorder a = Add(scene, log, "a");
        Add(scene, log, "b");
        scene.GoLive();
        Assert.Equal(new[] { "a.create", "b.create" }, log);

        log.Clear();
        host.RunFrame(0.02f);
        // Started after RunFrame, so seq0 is logged at once, behind the late hooks. The operation
        // scheduled with a delay of 0 still waits for the scheduled stage of the next frame.
        a.StartSequence(a.Waits());
        a.Schedule(nameof(Recorder.Ping), 0f);
        host.EndFrame();
        Assert.Equal(new[] { "a.start", "b.start", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late", "a.seq0" }, log);

        log.Clear();
        host.RunFrame(0.02f);
        // Marks the gap between RunFrame and EndFrame, where drawing would happen, and so proves
        // that the end-of-frame wait resumes in EndFrame.
        log.Add("draw");
        host.EndFrame();
        Assert.Equal(new[] { "a.physics", "b.physics", "a.frame", "b.frame", "a.scheduled", "a.seq-next-frame", "a.late", "b.late", "draw", "a.seq-end-of-frame" }, log);
    }

    [Theory]
    [InlineData(0.01f, 3, 1)]   // accumulates: 3 frames of 0.01 s make one 0.02 s tick
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)]   // 2 ticks, 0.01 s carried over
    [InlineData(1.0f, 1, 8)]    // a stalled frame is capped instead of spiralling
    public void Physics_ticks_per_frame_follow_the_fixed_step_with_a_cap(float frameTime, int frames, int expectedTicks)
    {
        var (host, scene, log) = Make();
        Add(scene, log, "a");
        scene.GoLive();
        // Without the cap, the 1 s frame would need 1.0 / 0.02 = 50 ticks instead of 8.
        for (int i = 0; i < frames; i++) host.Step(frameTime);
        Assert.Equal(expectedTicks, log.Count(l => l == "a.physics"));
    }

    [Fact]
    public void Inactive_components_wait_for_activation_and_then_get_both_hooks()
    {
        var (host, scene, log) = Make();
        var parent = new GameObject(scene, "parent", active: false);
        Recorder child = Add(scene, log, "child");
        // The child is active itself but sits below an inactive parent before the scene goes live,
        // so GoLive must hold back even its create hook.
        child.Transform.SetParent(parent.Transform);
        scene.GoLive();
        host.Step(0.02f);
        Assert.Empty(log);

        // OnCreate runs inside SetActive, while OnStart waits for the next frame, just ahead of
        // the first physics tick.
        parent.SetActive(true);
        Assert.Equal(new[] { "child.create" }, log);
        host.Step(0.02f);
        Assert.Equal(new[] { "child.create", "child.start", "child.physics", "child.frame", "child.late" }, log);

        log.Clear();
        // Create and start happen once in a component's life, so switching the parent off and on
        // must not repeat them.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step(0.02f);
        Assert.DoesNotContain("child.create", log);
        Assert.DoesNotContain("child.start", log);
    }

    [Fact]
    public void Destroyed_objects_stop_ticking_at_once_and_leave_at_the_end_of_the_frame()
    {
        var (host, scene, log) = Make();
        Recorder a = Add(scene, log, "a");
        scene.GoLive();
        host.Step(0.02f);
        host.RunFrame(0.02f);
        scene.Destroy(a.GameObject);
        // Destruction has two stages: the object turns inactive at once but stays in the scene's
        // list until EndFrame removes it.
        Assert.Contains(a.GameObject, scene.Objects);
        Assert.False(a.GameObject.ActiveInHierarchy);
        host.EndFrame();
        Assert.DoesNotContain(a.GameObject, scene.Objects);
        log.Clear();
        host.Step(0.02f);
        Assert.Empty(log);
    }

    [Fact]
    public void A_destroyed_component_stops_at_once_and_lookups_skip_it()
    {
        var (host, scene, log) = Make();
        Recorder a = Add(scene, log, "a");
        scene.GoLive();
        host.Step(0.02f);
        host.RunFrame(0.02f);
        scene.Destroy(a);
        // The lookup must skip the component already, although it leaves Components only with
        // EndFrame.
        Assert.Null(a.GameObject.GetComponent<Recorder>());
        host.EndFrame();
        log.Clear();
        host.Step(0.02f);
        Assert.Empty(log);
        Assert.Empty(a.GameObject.Components);
    }

    [Fact]
    public void Lookups_see_only_active_objects()
    {
        var (_, scene, log) = Make();
        // Added first, so a lookup that ignored activity would meet it before the visible one.
        // FindByPath, by contrast, does return inactive objects.
        Add(scene, log, "hidden", active: false);
        Recorder shown = Add(scene, log, "shown");
        scene.GoLive();
        Assert.Same(shown, scene.FindObjectOfType<Recorder>());
        Assert.Null(scene.Find("hidden"));
        Assert.Same(shown.GameObject, scene.Find("shown"));
        Assert.NotNull(scene.FindByPath("/hidden"));
    }
}
