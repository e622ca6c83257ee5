using System.Reflection;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.Core;

/// <summary>
/// One loaded level: its objects, their ticks, their sequences and scheduled operations, and its physics world.
/// </summary>
/// <remarks>
/// Frame pipeline (see <see cref="RunFrame"/>): pending start hooks; zero or more physics ticks (component physics
/// ticks, the physics step, then contact and trigger callbacks); pending start hooks; frame ticks; scheduled
/// operations that are due; sequences whose wait is over; late frame ticks. After drawing, <see cref="EndFrame"/>
/// resumes the sequences waiting for the end of the frame and removes destroyed objects.
/// Ticks run in activation order. Lists are only compacted between phases, so nothing changes under an iteration.
/// </remarks>
public sealed partial class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _frameTicks = new();
    private readonly List<Component> _lateTicks = new();
    private readonly List<Component> _physicsTicks = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SequenceRunner> _runners = new();
    private readonly List<ScheduledOperation> _scheduled = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly TickBatch _batch = new();
    // Object trees in the last batch of each phase: a phase whose batch runs on the workers wakes them ahead of it.
    private int _physicsBatchGroups, _frameBatchGroups;
    private bool _ticksDirty;

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        Physics = new PhysicsWorld(this);
    }

    public GameHost Host { get; }
    public string Name { get; }

    /// <summary>Index of this level in the level list, or −1 for a scene made by hand.</summary>
    public int BuildIndex { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Where this level's animators find their controller files: a loaded level's loader sets its own; else <see cref="AnimationLibrary.Shared"/>.</summary>
    public AnimationLibrary Animations
    {
        get => _animations ?? AnimationLibrary.Shared;
        set => _animations = value;
    }

    private AnimationLibrary? _animations;

    /// <summary>False while the level is being built; creation hooks run when it goes live.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    internal long FrameNumber => Host.Time.FrameCount;

    /// <summary>All objects, in creation order, including inactive ones.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        ComponentsChanged();
    }

    // Every camera of the level in level order (objects as created, then their components), active or not, listed
    // again only after an object or a component joined or left: the active camera is looked up every frame (world-space
    // UI, the renderer), and walking every object of the level for it cost more than the frame ticks of all the dolls.
    private readonly List<Camera> _cameras = new();
    private int _componentsVersion, _camerasVersion = -1;

    /// <summary>An object or a component joined or left the level.</summary>
    internal void ComponentsChanged() => _componentsVersion++;

    /// <summary>Every camera component of the level in level order, active or not (main thread only).</summary>
    internal List<Camera> Cameras
    {
        get
        {
            if (_camerasVersion != _componentsVersion)
            {
                _cameras.Clear();
                foreach (GameObject go in _objects) go.GetComponents(_cameras);
                _camerasVersion = _componentsVersion;
            }
            return _cameras;
        }
    }

    /// <summary>Runs the creation hooks of every active component, in object and component order.</summary>
    public void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        // Snapshot: creation hooks may create objects, which then activate themselves.
        GameObject[] snapshot = _objects.ToArray();
        foreach (GameObject go in snapshot)
        {
            if (!go.ActiveInHierarchy) continue;
            // Copy: a creation hook may add components to its own object.
            Component[] components = go.Components.ToArray();
            foreach (Component c in components)
            {
                if (go.ActiveInHierarchy && !c.HookCreated) ActivateComponent(c);
            }
        }
    }

    internal void OnActivityChanged(GameObject root, bool nowActive)
    {
        if (!IsLive) return;
        WalkActivity(root, root, nowActive);
    }

    // Copies of the component and child lists being walked, reused: pooled objects (bullets, balls, effects) are
    // switched off and on all through a fight. A stack of them, since a hook may switch other objects meanwhile.
    private readonly Stack<List<Component>> _componentWalks = new();
    private readonly Stack<List<Transform>> _childWalks = new();

    private void WalkActivity(GameObject root, GameObject go, bool active)
    {
        // Children under an inactive own flag keep their state.
        if (go != root && !go.ActiveSelf) return;
        // Copies: a hook may add or remove components and children while they are walked.
        List<Component> components = _componentWalks.Count > 0 ? _componentWalks.Pop() : new List<Component>();
        components.AddRange(go.Components);
        foreach (Component c in components)
        {
            if (active) ActivateComponent(c);
            else DeactivateComponent(c);
        }
        components.Clear();
        _componentWalks.Push(components);
        List<Transform> children = _childWalks.Count > 0 ? _childWalks.Pop() : new List<Transform>();
        children.AddRange(go.Transform.Children);
        foreach (Transform child in children) WalkActivity(root, child.GameObject, active);
        children.Clear();
        _childWalks.Push(children);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.InTicks || c.Destroyed || c.GameObject.IsDestroyed) return;
        c.InTicks = true;
        if (!c.HookCreated)
        {
            c.HookCreated = true;
            c.RunCreate();
            if (!c.InTicks) return;
        }
        if (!c.InTickLists)
        {
            c.InTickLists = true;
            TickKinds kinds = TickKindsOf.Get(c.GetType());
            c.TickKinds = kinds;
            if ((kinds & TickKinds.Frame) != 0) _frameTicks.Add(c);
            if ((kinds & TickKinds.LateFrame) != 0) _lateTicks.Add(c);
            if ((kinds & TickKinds.Physics) != 0) _physicsTicks.Add(c);
        }
        if (!c.HookStarted) _pendingStart.Add(c);
        if (c.Enabled) c.RunEnabled();
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.InTicks) return;
        c.InTicks = false;
        _ticksDirty = true;
        c.SequenceRunner?.StopAll();
        if (c.Enabled && c.HookCreated) c.RunDisabled();
    }

    // ---- the frame pipeline ----

    /// <summary>Everything of one frame up to drawing. <paramref name="frameTime"/> is in seconds.</summary>
    public void RunFrame(float frameTime)
    {
        GameTime time = Host.Time;
        RunPendingStarts();

        float step = time.PhysicsStepTime;
        time.PhysicsAccumulator += frameTime * time.TimeScale;
        int ticks = 0;
        while (time.PhysicsAccumulator >= step - 1e-7 && ticks < time.MaxPhysicsTicksPerFrame)
        {
            time.PhysicsAccumulator -= step;
            ticks++;
            RunPhysicsTick(step);
            if (IsUnloaded) return;
        }
        if (ticks == time.MaxPhysicsTicksPerFrame && time.PhysicsAccumulator > step) time.PhysicsAccumulator = 0;

        RunPendingStarts();
        RunTicks(_frameTicks, static c => c.RunFrameTick(), TickKinds.ParallelFrame);
        RunScheduled();
        ResumeSequences(endOfFrame: false);
        RunTicks(_lateTicks, static c => c.RunLateFrameTick(), TickKinds.None);
    }

    /// <summary>After drawing: end-of-frame sequences, then removal of destroyed objects.</summary>
    public void EndFrame()
    {
        ResumeSequences(endOfFrame: true);
        FlushDestroyed();
        CompactTicks();
    }

    private void RunPhysicsTick(float step)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Jitter2's workers sleep since the last batch or step; they wake while the batch is being gathered, and stay up
        // through the threaded step that follows.
        if (WakesWorkersFor(_physicsBatchGroups)) TickBatch.WakeWorkers();
        RunTicks(_physicsTicks, static c => c.RunPhysicsTick(), TickKinds.ParallelPhysics);
        if (IsUnloaded) return;
        Physics.RecordComponentTicks(System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        Physics.Step(step);
        // The step paused the workers; a frame batch follows soon after the callbacks, and waking the workers takes
        // longer than the batch's share of work (about half of 300 dolls' frame ticks).
        if (WakesWorkersFor(_frameBatchGroups)) TickBatch.WakeWorkers();
        Physics.DispatchCallbacks();
        Physics.RecordTickAllocation(GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private void RunPendingStarts()
    {
        // Start hooks may activate more components; those start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            if (c.HookStarted || !c.InTicks) continue;
            c.HookStarted = true;
            c.RunStart();
        }
        _pendingStart.RemoveAll(static c => c.HookStarted || !c.InTicks);
    }

    /// <summary>
    /// How the components that opted in to parallel ticks run: null follows the threading of the physics step; tests
    /// set <see cref="BatchedTicks.Serial"/> or <see cref="BatchedTicks.Parallel"/> to compare the two on any machine.
    /// </summary>
    internal BatchedTicks? TickBatching { get; set; }

    /// <summary>Components of the last batch of opted-in ticks and their object trees (the bench reads them).</summary>
    internal (int Components, int Groups) LastBatch => (_batch.Count, _batch.Groups);

    /// <summary>Batches of physics and of frame ticks that ran on the workers since the level loaded.</summary>
    public (long Physics, long Frame) BatchesOnWorkers => (_physicsBatchesOnWorkers, _frameBatchesOnWorkers);
    private long _physicsBatchesOnWorkers, _frameBatchesOnWorkers;

    /// <summary>
    /// Ticks every live component of <paramref name="list"/> in order. When the step is threaded, the components whose
    /// type opted in for <paramref name="parallel"/> tick first, as one batch (<see cref="TickBatch"/>), and the others
    /// after them in their order.
    /// </summary>
    private void RunTicks(List<Component> list, Action<Component> tick, TickKinds parallel)
    {
        if (parallel != TickKinds.None && BatchMode() is { } mode)
        {
            RunBatched(list, tick, parallel, mode);
            return;
        }
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (!c.InTicks || !c.HookStarted || !c.Enabled) continue;
            tick(c);
            if (IsUnloaded) return;
        }
        if (_ticksDirty) CompactTicks();
    }

    private bool WakesWorkersFor(int groups) => groups >= TickBatch.ParallelThreshold && BatchMode() is BatchedTicks.Threaded or BatchedTicks.Parallel;

    private BatchedTicks? BatchMode() =>
        TickBatching ?? (StepThreading.UseThreads(Physics.Settings.Multithreaded) ? BatchedTicks.Threaded : null);

    private void RunBatched(List<Component> list, Action<Component> tick, TickKinds parallel, BatchedTicks mode)
    {
        int count = list.Count;
        _batch.Begin();
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (c.InTicks && c.HookStarted && c.Enabled && (c.TickKinds & parallel) != 0) _batch.Add(c);
        }
        bool physics = parallel == TickKinds.ParallelPhysics;
        int threshold = mode == BatchedTicks.Parallel ? 1 : TickBatch.ParallelThreshold;
        _batch.Run(tick, Physics, parallel: mode != BatchedTicks.Serial, threshold, stepFollows: physics);
        if (_batch.RanOnWorkers && physics) _physicsBatchesOnWorkers++;
        else if (_batch.RanOnWorkers) _frameBatchesOnWorkers++;
        if (physics) _physicsBatchGroups = _batch.Groups;
        else _frameBatchGroups = _batch.Groups;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (!c.InTicks || !c.HookStarted || !c.Enabled || (c.TickKinds & parallel) != 0) continue;
            tick(c);
            if (IsUnloaded) return;
        }
        if (_ticksDirty) CompactTicks();
    }

    private void CompactTicks()
    {
        if (!_ticksDirty) return;
        _ticksDirty = false;
        Compact(_frameTicks);
        Compact(_lateTicks);
        Compact(_physicsTicks);

        static void Compact(List<Component> list)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                Component c = list[r];
                if (c.InTicks) list[w++] = c;
                else c.InTickLists = false;
            }
            list.RemoveRange(w, list.Count - w);
        }
    }

    internal void RegisterRunner(SequenceRunner runner)
    {
        runner.Registered = true;
        _runners.Add(runner);
    }

    private void ResumeSequences(bool endOfFrame)
    {
        int count = _runners.Count;
        for (int i = 0; i < count; i++)
        {
            _runners[i].Resume(this, endOfFrame);
            if (IsUnloaded) return;
        }
        int w = 0;
        for (int r = 0; r < _runners.Count; r++)
        {
            SequenceRunner runner = _runners[r];
            if (runner.LiveCount > 0) _runners[w++] = runner;
            else runner.Registered = false;
        }
        _runners.RemoveRange(w, _runners.Count - w);
    }

    // ---- scheduled operations ----

    internal void Schedule(Component c, string operation, float delay)
    {
        TickBatch.Forbid("Scheduling an operation");
        MethodInfo m = OperationInvoker.Find(c.GetType(), operation, includeNonPublic: true)
            ?? throw new MissingMethodException($"{c.GetType().Name} has no operation '{operation}' without arguments to schedule.");
        _scheduled.Add(new ScheduledOperation(c, m, Host.Time.Time + delay, FrameNumber));
    }

    internal void CancelScheduled(Component c, string? operation)
    {
        _scheduled.RemoveAll(s => s.Target == c && (operation == null || s.Method.Name == operation));
    }

    private void RunScheduled()
    {
        if (_scheduled.Count == 0) return;
        double now = Host.Time.Time;
        for (int i = 0; i < _scheduled.Count; i++)
        {
            ScheduledOperation s = _scheduled[i];
            if (s.Done || s.SetOnFrame >= FrameNumber || now < s.DueAt - 1e-9) continue;
            s.Done = true;
            if (s.Target.GameObject.IsDestroyed) continue;
            OperationInvoker.Call(s.Target, s.Method, onlyWhenActive: true);
            if (IsUnloaded) return;
        }
        _scheduled.RemoveAll(static s => s.Done);
    }

    // ---- creation, destruction and lookups ----

    public GameObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        TickBatch.Forbid("Creating an object");
        var go = new GameObject(this, name, active);
        if (parent != null) go.Transform.SetParent(parent, keepWorldPose: false);
        return go;
    }

    /// <summary>Marks an object and its descendants destroyed now; they leave the level at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        TickBatch.Forbid("Destroying an object");
        bool wasActive = go.ActiveInHierarchy;
        MarkDestroyed(go);
        if (wasActive && IsLive) DeactivateTree(go);
        _pendingDestroy.Add(go);

        static void MarkDestroyed(GameObject g)
        {
            g.IsDestroyed = true;
            foreach (Transform child in g.Transform.Children) MarkDestroyed(child.GameObject);
        }
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (Component c in go.Components.ToArray()) DeactivateComponent(c);
        foreach (Transform child in go.Transform.Children.ToArray()) DeactivateTree(child.GameObject);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        TickBatch.Forbid("Destroying a component");
        c.Destroyed = true;
        DeactivateComponent(c);
        _pendingDestroyComponents.Add(c);
    }

    private readonly List<Component> _pendingDestroyComponents = new();

    private void FlushDestroyed()
    {
        // The work (and its closures) lives in separate methods so a frame that destroys nothing allocates nothing.
        if (_pendingDestroyComponents.Count > 0) FlushDestroyedComponents();
        if (_pendingDestroy.Count > 0) FlushDestroyedObjects();
    }

    private void FlushDestroyedComponents()
    {
        // Only those destroyed before the flush began; components destroyed by these hooks go at the next frame's end.
        int count = _pendingDestroyComponents.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _pendingDestroyComponents[i];
            c.RunDestroyed();
            c.GameObject.RemoveComponent(c);
            RemoveScheduledOf(c);
        }
        _pendingDestroyComponents.RemoveRange(0, count);
    }

    private void RemoveScheduledOf(Component c)
    {
        int w = 0;
        for (int r = 0; r < _scheduled.Count; r++)
        {
            if (_scheduled[r].Target != c) _scheduled[w++] = _scheduled[r];
        }
        _scheduled.RemoveRange(w, _scheduled.Count - w);
    }

    private void FlushDestroyedObjects()
    {
        GameObject[] gone = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        var removed = new HashSet<GameObject>();
        foreach (GameObject go in gone) Remove(go);
        _objects.RemoveAll(removed.Contains);
        ComponentsChanged();
        _scheduled.RemoveAll(s => removed.Contains(s.Target.GameObject));

        void Remove(GameObject go)
        {
            if (!removed.Add(go)) return;
            foreach (Transform child in go.Transform.Children.ToArray()) Remove(child.GameObject);
            foreach (Component c in go.Components) c.RunDestroyed();
            go.Transform.DetachChildrenForDestroy();
        }
    }

    /// <summary>Ends the level: every component's destroyed hook runs, then the physics world is released.</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        foreach (GameObject go in _objects)
        {
            go.IsDestroyed = true;
            foreach (Component c in go.Components)
            {
                c.InTicks = false;
                c.SequenceRunner?.StopAll();
            }
        }
        foreach (GameObject go in _objects)
        {
            foreach (Component c in go.Components) c.RunDestroyed();
        }
        _scheduled.Clear();
        _runners.Clear();
        Physics.Dispose();
    }

    /// <summary>The single instance of a component type among active objects, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (GameObject go in _objects)
        {
            if (!go.ActiveInHierarchy) continue;
            T? c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (GameObject go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            go.GetComponents(results);
        }
    }

    /// <summary>An active object by name, or by a slash-separated path from a root object.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return FindByPath(nameOrPath, includeInactive: false);
        foreach (GameObject go in _objects)
        {
            if (go.Name == nameOrPath && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    /// <summary>An object by its full path from a root, active or not.</summary>
    public GameObject? FindByPath(string path, bool includeInactive = true)
    {
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (GameObject go in _objects)
        {
            if (go.Transform.Parent != null || go.Name != rootName || go.IsDestroyed) continue;
            GameObject? found = slash < 0 ? go : go.Transform.Find(trimmed[(slash + 1)..])?.GameObject;
            if (found != null && (includeInactive || found.ActiveInHierarchy)) return found;
        }
        return null;
    }

    public IEnumerable<GameObject> RootObjects => _objects.Where(o => o.Transform.Parent == null);
}
