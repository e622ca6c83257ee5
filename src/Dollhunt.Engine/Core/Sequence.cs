using System.Collections;

namespace Dollhunt.Engine.Core;

/// <summary>A running sequence. The handle stays valid after it ends and then only reports its final state.</summary>
public sealed class Sequence
{
    // The routine running now; the routines it was yielded from wait in _outer, made only when a sequence nests.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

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
        if (State == SequenceState.Running) State = SequenceState.Stopped;
    }

    /// <summary>Runs until the next wait. Returns false once the sequence has ended.</summary>
    internal bool Advance(Scene scene)
    {
        while (State == SequenceState.Running)
        {
            IEnumerator top = _top!;
            bool more = top.MoveNext();
            if (State != SequenceState.Running) return false;
            if (!more)
            {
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
                    SetWait(scene, WaitKind.Seconds, scene.Host.Time.time + s.Duration);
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

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Sequence,
}
