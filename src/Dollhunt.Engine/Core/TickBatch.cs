using Dollhunt.Engine.Physics;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Dollhunt.Engine.Core;

/// <summary>
/// Runs the ticks of components that opted in (<see cref="ParallelPhysicsTickAttribute"/>,
/// <see cref="ParallelFrameTickAttribute"/>) as one batch: grouped by the root of their object tree, the groups split
/// into contiguous runs, one run per task on Jitter2's worker threads (the ones the threaded step uses).
/// </summary>
/// <remarks>
/// <para>A group is the tree of a batched component's object: it holds that component and every other batched
/// component on that object or below it, in tick order; groups come in the order their first component ticks. One
/// task runs whole groups, so the world caches of one tree are only ever filled by one thread; the parents above the
/// groups' objects (a folder object holding many dolls) are brought up to date before the batch.</para>
/// <para>Each task records what its ticks ask of the shared physics world in its own <see cref="DeferredWrites"/>;
/// after the batch they are applied task by task, so the result is the same as running the groups one after the other
/// on one thread, which is what a batch too small to pay for threads does (<see cref="ParallelThreshold"/>).</para>
/// </remarks>
internal sealed class TickBatch
{
    /// <summary>
    /// Batches of fewer groups than this run on the calling thread. Chosen with the <c>ticks</c> benchmark, one thread
    /// against the workers (docs/benchmarks.md, "Measured figures"). A doll's physics tick costs less than waking the
    /// workers, so a phase whose last batch was this large wakes them first (the scene does), and the whole physics
    /// tick is what counts.
    /// </summary>
    internal const int ParallelThreshold = 16;

    /// <summary>True when the last <see cref="Run"/> split its work over the workers.</summary>
    public bool RanOnWorkers { get; private set; }

    private Component[] _gathered = new Component[64];
    private int[] _groupOf = new int[64];
    private Component[] _ordered = new Component[64];
    private int[] _groupStart = new int[65];
    private int _count;
    private int _groups;
    private int _stamp;
    // Stamps are unique across batches, so marks left on an object by another batch never count.
    private static int _lastStamp;
    private DeferredWrites[] _writes = Array.Empty<DeferredWrites>();
    private Action<Component> _tick = static _ => { };
    private int _tasks;
    private readonly Action<int> _runTask;

    public TickBatch() => _runTask = RunTask;

    /// <summary>Wakes Jitter2's workers ahead of a batch; they wait for it (or the next step) without sleeping.</summary>
    internal static void WakeWorkers() => JitterPool.Instance.ResumeWorkers();

    /// <summary>Throws when called from a batched tick: <paramref name="what"/> touches state shared by the whole level.</summary>
    internal static void Forbid(string what)
    {
        if (DeferredWrites.Current != null)
            throw new InvalidOperationException($"{what} is not allowed in a parallel tick: it touches the whole level (see docs/engine.md, \"Parallel ticks\").");
    }

    /// <summary>Components gathered for the coming batch.</summary>
    public int Count => _count;

    /// <summary>Object trees among them.</summary>
    public int Groups => _groups;

    /// <summary>Starts gathering a new batch.</summary>
    public void Begin()
    {
        _count = 0;
        _groups = 0;
        _stamp = ++_lastStamp;
    }

    /// <summary>Adds a component, in tick order.</summary>
    public void Add(Component c)
    {
        if (_count == _gathered.Length)
        {
            Array.Resize(ref _gathered, _count * 2);
            Array.Resize(ref _groupOf, _count * 2);
        }
        _gathered[_count++] = c;
        c.GameObject.BatchStamp = _stamp;
    }

    /// <summary>Gives each gathered component its group: the topmost object above it (or its own) holding a batched component.</summary>
    private void Group()
    {
        for (int i = 0; i < _count; i++)
        {
            GameObject top = _gathered[i].GameObject;
            for (Transform? t = top.Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.BatchStamp == _stamp) top = t.GameObject;
            }
            if (top.GroupStamp != _stamp)
            {
                top.GroupStamp = _stamp;
                top.BatchGroup = _groups++;
            }
            _groupOf[i] = top.BatchGroup;
        }
    }

    /// <summary>
    /// Ticks every gathered component, in parallel when <paramref name="parallel"/> asks for it and there are at least
    /// <paramref name="threshold"/> groups, then hands their deferred writes to <paramref name="world"/>.
    /// The workers are paused again afterwards unless <paramref name="stepFollows"/>: Jitter2's step resumes and pauses
    /// them itself, so the physics ticks leave them running for it.
    /// </summary>
    public void Run(Action<Component> tick, PhysicsWorld world, bool parallel, int threshold = 1, bool stepFollows = false)
    {
        RanOnWorkers = false;
        if (_count == 0) return;
        Group();
        Order();
        int tasks = 1;
        if (parallel && _groups >= threshold && _groups > 1) tasks = System.Math.Min(_groups, JitterPool.Instance.ThreadCount);
        if (_writes.Length < tasks)
        {
            int old = _writes.Length;
            Array.Resize(ref _writes, tasks);
            for (int i = old; i < tasks; i++) _writes[i] = new DeferredWrites();
        }
        _tick = tick;
        _tasks = tasks;
        try
        {
            if (tasks == 1)
            {
                RunTask(0);
            }
            else
            {
                RanOnWorkers = true;
                for (int i = 0; i < _count; i++) _ordered[i].Transform.Parent?.Refresh();
                JitterPool pool = JitterPool.Instance;
                lock (StepThreading.PoolGate)
                {
                    for (int t = 0; t < tasks; t++) pool.AddTask(_runTask, t);
                    pool.Execute();
                    if (!stepFollows) pool.PauseWorkers();
                }
            }
        }
        finally
        {
            for (int t = 0; t < tasks; t++) _writes[t].ApplyTo(world);
            Array.Clear(_gathered, 0, _count);
            Array.Clear(_ordered, 0, _count);
            _tick = static _ => { };
        }
    }

    /// <summary>Counting sort of the gathered components by group, stable, into <see cref="_ordered"/>.</summary>
    private void Order()
    {
        if (_groupStart.Length < _groups + 1) _groupStart = new int[System.Math.Max(_groups + 1, _groupStart.Length * 2)];
        if (_ordered.Length < _count) _ordered = new Component[_gathered.Length];
        Array.Clear(_groupStart, 0, _groups + 1);
        for (int i = 0; i < _count; i++) _groupStart[_groupOf[i] + 1]++;
        for (int g = 0; g < _groups; g++) _groupStart[g + 1] += _groupStart[g];
        // Fill using the starts as cursors, then shift them back.
        for (int i = 0; i < _count; i++) _ordered[_groupStart[_groupOf[i]]++] = _gathered[i];
        for (int g = _groups; g > 0; g--) _groupStart[g] = _groupStart[g - 1];
        _groupStart[0] = 0;
    }

    private void RunTask(int task)
    {
        Jitter2.Parallelization.Parallel.GetBounds(_groups, _tasks, task, out int first, out int end);
        DeferredWrites writes = _writes[task];
        writes.Enter();
        try
        {
            Action<Component> tick = _tick;
            for (int i = _groupStart[first]; i < _groupStart[end]; i++) tick(_ordered[i]);
        }
        finally
        {
            DeferredWrites.Leave();
        }
    }
}
