using System.Collections;

namespace Dollhunt.Engine.Core;

/// <summary>The sequences one component hosts. The scene pumps only runners that have live sequences.</summary>
internal sealed class SequenceRunner
{
    private List<Sequence> _live = new();
    // The list the last stop emptied, reused by the next one so stopping allocates nothing.
    private List<Sequence>? _spare = new();
    private readonly Component _host;
    internal bool Registered;

    public SequenceRunner(Component host) => _host = host;

    public int LiveCount => _live.Count;

    public Sequence Start(IEnumerator routine)
    {
        var s = new Sequence(_host, routine);
        Scene scene = _host.GameObject.Scene;
        if (!_host.GameObject.ActiveInHierarchy)
        {
            (routine as IDisposable)?.Dispose();
            throw new InvalidOperationException($"Cannot start a sequence on {_host}: its object is inactive.");
        }
        if (s.Advance(scene))
        {
            _live.Add(s);
            if (!Registered) scene.RegisterRunner(this);
        }
        return s;
    }

    /// <summary>
    /// Ends every live sequence: all are marked stopped first, then disposed in start order. The ended ones leave
    /// the live list before any <c>finally</c> runs, so a sequence a <c>finally</c> starts is a new live one and the
    /// list being walked never changes under the walk.
    /// </summary>
    public void StopAll()
    {
        if (_live.Count == 0) return;
        List<Sequence> ending = _live;
        // A finally that stops its host's sequences again while these are disposed finds the spare taken (rare).
        _live = _spare ?? new List<Sequence>();
        _spare = null;
        for (int i = 0; i < ending.Count; i++) ending[i].MarkStopped();
        for (int i = 0; i < ending.Count; i++) ending[i].DisposeRoutines();
        ending.Clear();
        _spare = ending;
    }

    /// <summary>Resumes the sequences whose wait of the given kind is over. Sequences started meanwhile wait for their turn.</summary>
    public void Resume(Scene scene, bool endOfFrame)
    {
        int count = _live.Count;
        for (int i = 0; i < count && i < _live.Count; i++)
        {
            Sequence s = _live[i];
            if (!s.IsRunning || !IsDue(s, scene, endOfFrame)) continue;
            s.Advance(scene);
        }
        _live.RemoveAll(static s => !s.IsRunning);
    }

    private static bool IsDue(Sequence s, Scene scene, bool endOfFrame)
    {
        if (endOfFrame) return s.Waiting == WaitKind.EndOfFrame;
        if (s.WaitSetOnFrame >= scene.FrameNumber) return false;
        return s.Waiting switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => scene.Host.Time.Time >= s.ResumeAt - 1e-9,
            WaitKind.Sequence => s.AwaitedSequence == null || !s.AwaitedSequence.IsRunning,
            _ => false,
        };
    }
}
