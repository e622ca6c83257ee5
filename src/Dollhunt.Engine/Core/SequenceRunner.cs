using System.Collections;

namespace Dollhunt.Engine.Core;

/// <summary>The sequences one component hosts. The scene pumps only runners that have live sequences.</summary>
internal sealed class SequenceRunner
{
    private readonly List<Sequence> _live = new();
    private readonly Component _host;
    internal bool Registered;

    public SequenceRunner(Component host) => _host = host;

    public int LiveCount => _live.Count;

    public Sequence Start(IEnumerator routine)
    {
        var s = new Sequence(_host, routine);
        Scene scene = _host.gameObject.scene;
        if (!_host.gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a sequence on {_host}: its object is inactive.");
        }
        if (s.Advance(scene))
        {
            _live.Add(s);
            if (!Registered) scene.RegisterRunner(this);
        }
        return s;
    }

    public void StopAll()
    {
        foreach (Sequence s in _live) s.Stop();
        _live.Clear();
    }

    /// <summary>Resumes the sequences whose wait of the given kind is over. sequenceRunner started meanwhile wait for their turn.</summary>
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
            WaitKind.Seconds => scene.Host.Time.time >= s.ResumeAt - 1e-9,
            WaitKind.Sequence => s.AwaitedSequence == null || !s.AwaitedSequence.IsRunning,
            _ => false,
        };
    }
}
