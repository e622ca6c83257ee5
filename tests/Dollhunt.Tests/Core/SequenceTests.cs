/*
 * Checks when sequences advance and what ends them, using a real GameHost stepped by hand. Make
 * builds two live objects with a Host component each; a test starts a routine on one of them,
 * steps frames and reads the counters that the routine changes. Using two objects separates the
 * component that hosts a sequence from the one whose routine it runs.
 */
using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Component
    {
        public int Steps;
        public int ScheduledRuns;

        /// <summary>
        /// An iterator's body does not run until it is advanced, so Steps counts how often the
        /// sequence was resumed and not how often Counting was called. It has no end of its own;
        /// something must stop it.
        /// </summary>
        public IEnumerator Counting()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        /// <summary>
        /// Writes down the time at the start and after each wait, so three stamps mean that both
        /// waits are over.
        /// </summary>
        public IEnumerator Timed(List<double> stamps)
        {
            stamps.Add(Time.time);
            yield return Wait.Seconds(1f);
            stamps.Add(Time.time);
            yield return Wait.Seconds(2f);
            stamps.Add(Time.time);
        }

        public void Scheduled() => ScheduledRuns++;
    }

    private readonly GameHost _host = new(PreferencesStore.InMemory());

    /// <summary>
    /// Steps one frame after going live, so the tests begin on objects that have already been
    /// through a frame.
    /// </summary>
    private (Host host, Host other) Make()
    {
        Scene scene = _host.CreateScene();
        var h = new GameObject(scene, "host").AddComponent<Host>();
        var o = new GameObject(scene, "other").AddComponent<Host>();
        scene.GoLive();
        _host.Step(1f / 60f);
        return (h, o);
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call()
    {
        var (h, _) = Make();
        h.StartSequence(h.Counting());
        Assert.Equal(1, h.Steps);
        _host.Step(1f / 60f);
        Assert.Equal(2, h.Steps);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Action { StopHost, StopOther, DeactivateHost, DeactivateOther, DestroyHost, DestroyOther }

    // The sequence runs the other object's routine but is hosted by h: only what happens to h ends it.
    [Theory]
    [InlineData(Action.StopHost, true)]
    [InlineData(Action.StopOther, false)]
    [InlineData(Action.DeactivateHost, true)]
    [InlineData(Action.DeactivateOther, false)]
    [InlineData(Action.DestroyHost, true)]
    [InlineData(Action.DestroyOther, false)]
    public void Only_the_host_ends_its_sequences(Action action, bool ends)
    {
        var (h, other) = Make();
        Sequence s = h.StartSequence(other.Counting());
        switch (action)
        {
            case Action.StopHost: h.StopAllSequences(); break;
            case Action.StopOther: other.StopAllSequences(); break;
            case Action.DeactivateHost: h.gameObject.SetActive(false); break;
            case Action.DeactivateOther: other.gameObject.SetActive(false); break;
            case Action.DestroyHost: h.gameObject.scene.Destroy(h.gameObject); break;
            case Action.DestroyOther: other.gameObject.scene.Destroy(other.gameObject); break;
        }
        // Starting the sequence has already made one step, so before is 1. After the next frame
        // Steps stays 1 if the action ended the sequence and is 2 if it did not.
        int before = other.Steps;
        _host.Step(1f / 60f);
        Assert.Equal(ends, !s.IsRunning);
        Assert.Equal(ends ? before : before + 1, other.Steps);
    }

    [Fact]
    public void Waits_for_seconds_resume_on_the_first_frame_at_or_after_the_time()
    {
        var (h, _) = Make();
        var stamps = new List<double>();
        double t0 = _host.Time.time;
        h.StartSequence(h.Timed(stamps));
        // 200 frames of 0.025 s make 5 s, well past the 3 s of waiting plus up to one frame of
        // delay for each wait.
        for (int i = 0; i < 200; i++) _host.Step(0.025f);
        Assert.Equal(3, stamps.Count);
        // A wait may overrun by less than one frame, hence 1 to 1.025 s; the 1e-6 allows for
        // rounding.
        Assert.InRange(stamps[1] - t0, 1.0 - 1e-6, 1.025 + 1e-6);
        Assert.InRange(stamps[2] - stamps[1], 2.0 - 1e-6, 2.025 + 1e-6);
    }

    [Fact]
    public void Scheduled_operations_survive_stopping_sequences()
    {
        var (h, _) = Make();
        h.Schedule(nameof(Host.Scheduled), 1f);
        h.StopAllSequences();
        // The checks fall at 0.9, 1.1 and 3.1 s: before the delay of 1 s, just after it, and late
        // enough to show that the call is not repeated.
        _host.Run(0.9f);
        Assert.Equal(0, h.ScheduledRuns);
        _host.Run(0.2f);
        Assert.Equal(1, h.ScheduledRuns);
        _host.Run(2f);
        Assert.Equal(1, h.ScheduledRuns);
    }

    [Fact]
    public void Nested_routines_run_inside_their_sequence_and_end_with_it()
    {
        var (h, other) = Make();
        IEnumerator Outer()
        {
            // Counting does not end, so Outer stays at this yield and each later step goes to the
            // inner routine.
            yield return other.Counting();
        }
        Sequence s = h.StartSequence(Outer());
        Assert.Equal(1, other.Steps);
        _host.Step(1f / 60f);
        Assert.Equal(2, other.Steps);
        // The inner routine belongs to other, yet stopping h ends it, because h hosts the sequence
        // it runs in.
        h.StopAllSequences();
        _host.Step(1f / 60f);
        Assert.Equal(2, other.Steps);
        Assert.Equal(SequenceState.Stopped, s.State);
    }
}
