/*
 * Checks how sequences run on the component that starts them: when their steps happen, what ends
 * them, and that a routine's finally blocks run exactly once. Tests get two live components from
 * Make, start a routine on h, move time with _host.Step or _host.Run, and then read counters or a
 * log filled by the routine. The component that receives StartSequence is the host, while the
 * routine may belong to another object, so a test can tell owner and worker apart. Apart from the
 * first step, which runs inside StartSequence, a routine moves on only when the host advances.
 */
using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Core;

public class SequenceTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Grows on the object whose Counting was called, which need not be the one hosting the
        /// sequence.
        /// </summary>
        public int Steps;
        public int ScheduledRuns;

        /// <summary>
        /// Has no end of its own, so a sequence running it must be ended from outside. It counts
        /// before it yields, so n resumptions leave Steps at n.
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
        /// The first stamp is taken inside StartSequence, and the other two on the frames where the
        /// waits end. The gaps between stamps are therefore the waits as the routine saw them.
        /// </summary>
        public IEnumerator Timed(List<double> stamps)
        {
            stamps.Add(Time.Time);
            yield return Wait.Seconds(1f);
            stamps.Add(Time.Time);
            yield return Wait.Seconds(2f);
            stamps.Add(Time.Time);
        }

        public void Scheduled() => ScheduledRuns++;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no clock,
    /// scene or sequence carries over.
    /// </summary>
    private readonly GameHost _host = new(PreferencesStore.InMemory());

    /// <summary>
    /// Both components are attached before GoLive, and one frame then passes, so tests start from
    /// objects that are already live and have been through a frame.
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
            case Action.DeactivateHost: h.GameObject.SetActive(false); break;
            case Action.DeactivateOther: other.GameObject.SetActive(false); break;
            case Action.DestroyHost: h.GameObject.Scene.Destroy(h.GameObject); break;
            case Action.DestroyOther: other.GameObject.Scene.Destroy(other.GameObject); break;
        }
        // Starting the routine has already made Steps 1. If the action ended the sequence, the
        // next frame leaves it at 1; if not, the frame makes it 2.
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
        double t0 = _host.Time.Time;
        h.StartSequence(h.Timed(stamps));
        // 200 frames of 0.025 s cover 5 s, enough for the 1 s and 2 s waits even when each resumes
        // up to a frame late.
        for (int i = 0; i < 200; i++) _host.Step(0.025f);
        Assert.Equal(3, stamps.Count);
        // A wait may overshoot by at most one frame, hence 1.025 for a 1 s wait. The 1e-6 on
        // either side absorbs rounding in the summed frame times.
        Assert.InRange(stamps[1] - t0, 1.0 - 1e-6, 1.025 + 1e-6);
        Assert.InRange(stamps[2] - stamps[1], 2.0 - 1e-6, 2.025 + 1e-6);
    }

    [Fact]
    public void Scheduled_operations_survive_stopping_sequences()
    {
        var (h, _) = Make();
        // Takes the method's name, not a delegate, so nameof keeps the string in step with a
        // rename.
        h.Schedule(nameof(Host.Scheduled), 1f);
        h.StopAllSequences();
        // The checks fall at about 0.9 s, 1.1 s and 3.1 s: before the 1 s delay, just after it,
        // and long enough after to show that the operation does not repeat.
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
            // Yielding an enumerator makes the sequence run it in place. Its first step happens
            // within the same StartSequence call, so Steps is already 1 when that returns.
            yield return other.Counting();
        }
        Sequence s = h.StartSequence(Outer());
        Assert.Equal(1, other.Steps);
        _host.Step(1f / 60f);
        Assert.Equal(2, other.Steps);
        // Only h is stopped. The inner routine belongs to other, yet it ends too, because it has
        // no sequence of its own.
        h.StopAllSequences();
        _host.Step(1f / 60f);
        Assert.Equal(2, other.Steps);
        Assert.Equal(SequenceState.Stopped, s.State);
    }

    // ---- disposal: a finally in a routine runs once however its sequence ends ----

    /// <summary>Counts the finally blocks of a routine and of the routine it runs inside itself.</summary>
    private sealed class Cleanup
    {
        public int Outer;
        public int Inner;
        public int Steps;

        /// <summary>
        /// While InnerRun is running, this routine stays suspended at its first yield, inside the
        /// try. If the sequence ends there, Outer grows only if this enumerator is disposed as well
        /// as the inner one.
        /// </summary>
        public IEnumerator Run(int innerSteps)
        {
            try
            {
                yield return InnerRun(innerSteps);
                yield return null;
            }
            finally
            {
                Outer++;
            }
        }

        private IEnumerator InnerRun(int innerSteps)
        {
            try
            {
                for (int i = 0; i < innerSteps; i++)
                {
                    Steps++;
                    // The exception leaves through InnerRun's own finally, so Inner grows without
                    // a Dispose call. Run is suspended and never sees the exception, so its
                    // finally depends on the sequence disposing it.
                    if (Steps == ThrowOnStep) throw new InvalidOperationException("step failed");
                    yield return null;
                }
            }
            finally
            {
                Inner++;
            }
        }

        /// <summary>
        /// The value of Steps at which InnerRun throws. Steps is at least 1 when compared, so the
        /// default of -1 means no throw.
        /// </summary>
        public int ThrowOnStep = -1;
    }

    public enum Ending { Finishes, StopAllSequences, StopSequence, DeactivateHost, DestroyHost, UnloadLevel, StepThrows }

    [Theory]
    [InlineData(Ending.Finishes, SequenceState.Finished)]
    [InlineData(Ending.StopAllSequences, SequenceState.Stopped)]
    [InlineData(Ending.StopSequence, SequenceState.Stopped)]
    [InlineData(Ending.DeactivateHost, SequenceState.Stopped)]
    [InlineData(Ending.DestroyHost, SequenceState.Stopped)]
    [InlineData(Ending.UnloadLevel, SequenceState.Stopped)]
    [InlineData(Ending.StepThrows, SequenceState.Stopped)]
    public void However_a_sequence_ends_its_routines_finally_blocks_run_exactly_once(Ending ending, SequenceState final)
    {
        var (h, _) = Make();
        // Step 1 runs in StartSequence and step 2 in the frame below, so a throw on step 3 lands
        // inside the Assert.Throws call.
        var c = new Cleanup { ThrowOnStep = ending == Ending.StepThrows ? 3 : -1 };
        // Two inner steps let the routine finish within the test; 1000 keep it busy far beyond the
        // few frames run, so only the chosen ending can stop it.
        Sequence s = h.StartSequence(c.Run(ending == Ending.Finishes ? 2 : 1000));
        _host.Step(1f / 60f);
        // Two inner steps have run and both routines are still suspended in their try blocks, so
        // the counts checked later come from the ending itself.
        Assert.Equal((0, 0), (c.Inner, c.Outer));

        switch (ending)
        {
            // In the first frame InnerRun finishes and Run must go on at once to its second yield;
            // the second frame then finishes Run. A frame lost between the two would leave Outer
            // at 0.
            case Ending.Finishes: _host.Step(1f / 60f); _host.Step(1f / 60f); break;
            case Ending.StopAllSequences: h.StopAllSequences(); break;
            case Ending.StopSequence: h.StopSequence(s); break;
            case Ending.DeactivateHost: h.GameObject.SetActive(false); break;
            case Ending.DestroyHost: h.GameObject.Scene.Destroy(h.GameObject); break;
            // Creating the next scene unloads the current one, which must stop the sequences
            // hosted there.
            case Ending.UnloadLevel: _host.CreateScene("next"); break;
            // The exception must reach the caller of Step, and the sequence must still be cleaned
            // up and marked Stopped.
            case Ending.StepThrows: Assert.Throws<InvalidOperationException>(() => _host.Step(1f / 60f)); break;
        }
        Assert.Equal((1, 1), (c.Inner, c.Outer));
        Assert.Equal(final, s.State);

        // Ending again, or more frames, runs nothing twice.
        h.StopAllSequences();
        s.Stop();
        // Reactivating the host must not revive a sequence that its deactivation ended.
        if (ending == Ending.DeactivateHost) h.GameObject.SetActive(true);
        for (int i = 0; i < 3; i++) _host.Step(1f / 60f);
        Assert.Equal((1, 1), (c.Inner, c.Outer));
    }

    [Fact]
    public void A_routine_that_stops_its_own_host_is_disposed_after_its_step_not_inside_it()
    {
        var (h, _) = Make();
        var log = new List<string>();
        IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                log.Add("stopping");
                // Called from within the routine's own step, so the rest of that step still runs
                // up to the next yield, and the finally block only after it.
                h.StopAllSequences();
                log.Add("step goes on");
                yield return null;
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
        Sequence s = h.StartSequence(StopsItself());
        _host.Step(1f / 60f);
        // A second frame gives a wrongly surviving routine the chance to log "never".
        _host.Step(1f / 60f);
        Assert.Equal(new[] { "stopping", "step goes on", "finally" }, log);
        Assert.Equal(SequenceState.Stopped, s.State);
    }

    [Fact]
    public void A_finally_may_start_a_new_sequence_or_stop_its_host_again_while_the_others_are_disposed()
    {
        var (h, _) = Make();
        var first = new Cleanup();
        var last = new Cleanup();
        IEnumerator Restarts()
        {
            // Suspended in an endless loop, so its finally block can be reached only by disposal.
            try { while (true) yield return null; }
            finally
            {
                // Stopping again while the stop is under way, then starting what comes next.
                h.StopAllSequences();
                h.StartSequence(h.Counting());
            }
        }
        h.StartSequence(first.Run(1000));
        // Placed between the two Cleanup routines, so one of them is still waiting for disposal
        // when the nested stop arrives, whether the stop walks from the front or the back. Neither
        // may be skipped or disposed twice.
        h.StartSequence(Restarts());
        h.StartSequence(last.Run(1000));
        h.StopAllSequences();
        Assert.Equal((1, 1), (first.Inner, first.Outer));
        Assert.Equal((1, 1), (last.Inner, last.Outer));

        // The sequence the finally started is live and runs on.
        int steps = h.Steps;
        _host.Step(1f / 60f);
        Assert.Equal(steps + 1, h.Steps);
    }
}
