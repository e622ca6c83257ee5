using System.Collections;

namespace Dollhunt.Engine.Core;

/// <summary>A running sequence. The handle stays valid after it ends and then only reports its final state.</summary>
/// <remarks>
/// However a sequence ends (finished, stopped, its host switched off or destroyed, the level unloaded, or a step
/// throwing) its routine and the nested routines it is running are disposed, innermost first, exactly once: a
/// <c>finally</c> in a routine is where it cleans up. A routine stopped while it runs (it stops its own host) is
/// disposed as soon as its step returns, never from inside the step.
/// </remarks>
public sealed class Sequence
{
    // The routine running now; the routines it was yielded from wait in _outer, made only when a sequence nests.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private bool _advancing;

    internal Sequence(Component host, IEnumerator routine)
    {
        Host = host;
        _top = routine;
    }

    /// <summary>The component that hosts this sequence; stopping the host's sequences ends it.</summary>
    public Component Host { get; }
    public SequenceState State { get; private set; } = SequenceState.Running;
    public bool IsRunning => State == SequenceState.Running;

    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long WaitSetOnFrame;
    internal Sequence? AwaitedSequence;

    public void Stop()
    {
        if (State != SequenceState.Running) return;
        State = SequenceState.Stopped;
        DisposeRoutines();
    }

    /// <summary>Marks the sequence stopped without disposing yet; <see cref="DisposeRoutines"/> follows.</summary>
    internal void MarkStopped()
    {
        if (State == SequenceState.Running) State = SequenceState.Stopped;
    }

    /// <summary>Disposes the running routine and the ones it was yielded from, innermost first; deferred while a step runs.</summary>
    internal void DisposeRoutines()
    {
        if (_advancing) return;
        IEnumerator? top = _top;
        _top = null;
        (top as IDisposable)?.Dispose();
        if (_outer == null) return;
        while (_outer.Count > 0) (_outer.Pop() as IDisposable)?.Dispose();
    }

    /// <summary>Runs until the next wait. Returns false once the sequence has ended.</summary>
    internal bool Advance(Scene scene)
    {
        while (State == SequenceState.Running)
        {
            IEnumerator top = _top!;
            bool more;
            _advancing = true;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                _advancing = false;
                MarkStopped();
                DisposeRoutines();
                throw;
            }
            _advancing = false;
            if (State != SequenceState.Running)
            {
                DisposeRoutines();
                return false;
            }
            if (!more)
            {
                (top as IDisposable)?.Dispose();
                if (_outer == null || _outer.Count == 0)
                {
                    _top = null;
                    State = SequenceState.Finished;
                    return false;
                }
                _top = _outer.Pop();
                continue;
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case null:
                case Wait.NextFrameWait:
                    SetWait(scene, WaitKind.NextFrame, 0);
                    return true;
                case Wait.EndOfFrameWait:
                    SetWait(scene, WaitKind.EndOfFrame, 0);
                    return true;
                case Wait.SecondsWait s:
                    SetWait(scene, WaitKind.Seconds, scene.Host.Time.Time + s.Duration);
                    return true;
                case Sequence other:
                    if (!other.IsRunning) continue;
                    AwaitedSequence = other;
                    SetWait(scene, WaitKind.Sequence, 0);
                    return true;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    throw new InvalidOperationException($"A sequence of {Host} yielded {yielded.GetType().Name}; yield null, a Wait, an IEnumerator or a Sequence.");
            }
        }
        return false;
    }

    private void SetWait(Scene scene, WaitKind kind, double resumeAt)
    {
        Waiting = kind;
        ResumeAt = resumeAt;
        WaitSetOnFrame = scene.FrameNumber;
    }
}
