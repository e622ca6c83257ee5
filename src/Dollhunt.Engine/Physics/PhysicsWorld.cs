using System.Diagnostics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>The physics of one level on Jitter2, stepped by the scene at the fixed physics step.</summary>
/// <remarks>
/// <para>A step (<see cref="Step"/>): make pending joints; push changed body fields; teleport bodies whose transform
/// was moved since physics last wrote it (including by a moved parent; kinematic bodies too — use
/// <see cref="RigidBody.MovePosition"/> to sweep a kinematic body); apply queued forces; step Jitter2; write every
/// non-static body's pose to its object's world transform, parents before children; gather contacts. Then
/// <see cref="DispatchCallbacks"/> delivers contact and trigger callbacks. Nothing here allocates per step in
/// steady state.</para>
/// <para>Everything runs on the main thread except the collision filters, which run on Jitter2's worker threads
/// when <see cref="PhysicsSettings.Multithreaded"/> is set; they only read state that changes between steps. Parallel
/// component ticks cast rays and write their own bodies and joints from the workers; what that asks of the world
/// reaches it through <see cref="DeferredWrites"/> after their batch.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _pendingJoints = new();
    private readonly List<Joint> _dirtyJoints = new();
    private readonly List<RigidBody> _forced = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly BodyPoseSync _poses;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _jointBatch;
    private bool _disposed;
    private int _nextColliderId;
    private int _nextGroupId;
    private PhysicsStepTimings _timings;
    private readonly BodyGuard _guard;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _guard = new BodyGuard(this);
        _poses = new BodyPoseSync(this, _guard);
        _jointBatch = b => ApplyJointRange(b.Start, b.End, quietOnly: true);
        PhysicsSettings s = scene.Host.PhysicsSettings;
        Settings = new PhysicsSettings
        {
            Gravity = s.Gravity,
            Substeps = System.Math.Max(1, s.Substeps),
            SolverIterations = System.Math.Max(1, s.SolverIterations),
            RelaxIterations = System.Math.Max(0, s.RelaxIterations),
            Multithreaded = s.Multithreaded,
            ThreadedFromBodies = s.ThreadedFromBodies,
            Deterministic = s.Deterministic,
            AllowSleeping = s.AllowSleeping,
            CombinedJoints = s.CombinedJoints,
            CatchDepth = s.CatchDepth,
        };
        Native = new World
        {
            Gravity = Settings.Gravity.ToJ(),
            SubstepCount = Settings.Substeps,
            SolverIterations = (Settings.SolverIterations, Settings.RelaxIterations),
            AllowDeactivation = Settings.AllowSleeping,
            SolveMode = Settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _tracker = new ContactTracker(ColliderOf, () => _disposed);
        _layerFilter = new LayerFilter(this);
        _triggerFilter = new TriggerFilter(this, Native.NarrowPhaseFilter);
        Native.BroadPhaseFilter = _layerFilter;
        Native.DynamicTree.Filter = _layerFilter.PotentialPair;
        Native.NarrowPhaseFilter = _triggerFilter;
    }

    public Scene Scene { get; }

    /// <summary>Bodies reported by the guard that keeps non-finite poses out of the solver (<see cref="BodyGuard"/>).</summary>
    public int GuardedBodies => _guard.Reports;

    /// <summary>This world's settings (a copy of the host's when the level was made; <see cref="PhysicsSettings.Multithreaded"/> may be changed between steps).</summary>
    public PhysicsSettings Settings { get; }

    private JointStatePool? _jointStates;

    /// <summary>The combined joints' state records, freed with the world.</summary>
    internal JointStatePool JointStates => _jointStates ??= new JointStatePool();

    /// <summary>The Jitter2 world. Valid until <see cref="Dispose"/>.</summary>
    internal World Native { get; }

    /// <summary>Seconds of the physics step used for drive and drag mapping.</summary>
    internal float StepTime => Scene.Host.Time.PhysicsStepTime;

    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    /// <summary>Joints whose constraints exist (not those still waiting for a body).</summary>
    public IReadOnlyList<Joint> Joints => _joints;

    /// <summary>Phase times of the last step, milliseconds.</summary>
    public PhysicsStepTimings LastStepTimings => _timings;

    /// <summary>Jitter2's own phase times of its last step, milliseconds, indexed by <c>World.Timings</c>.</summary>
    public ReadOnlySpan<double> NativeTimings => Native.DebugTimings;

    /// <summary>
    /// The step time Jitter2 last swept continuous bodies' bounding boxes with (that of the last step; 0 before the
    /// first, when Jitter2 uses its own default).
    /// </summary>
    internal float SweepStepTime { get; private set; }

    /// <summary>Steps since the world was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>Steps that ran on Jitter2's workers: a run can show its threading happened rather than assume it.</summary>
    public long ThreadedStepCount { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Decides, once the level is built, whether this world steps threaded: asked for by the settings, or the level
    /// holds at least <see cref="PhysicsSettings.ThreadedFromBodies"/> rigid bodies. The cores are checked at every
    /// step (<see cref="StepThreading"/>). The same input gives the same result either way (deterministic solve).
    /// </summary>
    internal void DecideThreading(int levelBodies)
    {
        if (Settings.ThreadedFromBodies > 0 && levelBodies >= Settings.ThreadedFromBodies) Settings.Multithreaded = true;
    }

    /// <summary>A collision group number not used before in this world.</summary>
    internal int NewCollisionGroup() => ++_nextGroupId;

    internal void Step(float dt)
    {
        if (_disposed) return;
        long t0 = Stopwatch.GetTimestamp();
        bool threaded = StepThreading.UseThreads(Settings.Multithreaded);
        SyncIn(dt, threaded);
        long t1 = Stopwatch.GetTimestamp();
        _tracker.BeginStep(threaded);
        if (threaded)
        {
            lock (StepThreading.PoolGate) Native.Step(dt, multiThread: true);
            ThreadedStepCount++;
        }
        else
        {
            Native.Step(dt, multiThread: false);
        }
        if (dt >= float.Epsilon) SweepStepTime = dt;
        long t2 = Stopwatch.GetTimestamp();
        _poses.PullPoses(_bodies, threaded, Settings.CatchDepth);
        long t3 = Stopwatch.GetTimestamp();
        _tracker.Gather(Native.RawData.Contacts, Settings.Substeps);
        long t4 = Stopwatch.GetTimestamp();
        StepCount++;
        _timings.SyncIn = Ms(t1 - t0);
        _timings.Step = Ms(t2 - t1);
        _timings.SyncOut = Ms(t3 - t2);
        _timings.Contacts = Ms(t4 - t3);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The scene's components' physics ticks took this many stopwatch ticks before this step.</summary>
    internal void RecordComponentTicks(long stopwatchTicks) => _timings.Components = Ms(stopwatchTicks);

    /// <summary>The whole physics tick allocated this many bytes on the main thread.</summary>
    internal void RecordTickAllocation(long bytes) => _timings.AllocatedBytes = bytes;

    // ---- before the step ----

    private void SyncIn(float dt, bool threaded)
    {
        // Joints whose connected body changed are re-made.
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            Joint j = _joints[i];
            if (j.ConnectedBody != j.CreatedWith) DestroyJoint(j, requeue: true);
        }

        _poses.PushPoses(_bodies, _staticColliders, dt, threaded);

        FlushPendingJoints();
        ApplyJointChanges(threaded);

        ApplyQueuedForces(dt);
        DecideSweeps();
    }

    private void ApplyQueuedForces(float dt)
    {
        float h = dt / Settings.Substeps;
        for (int i = 0; i < _forced.Count; i++)
        {
            RigidBody rb = _forced[i];
            Vec3 f = rb.PendingForce, t = rb.PendingTorque;
            rb.PendingForce = default;
            rb.PendingTorque = default;
            rb.HasPendingForce = false;
            JBody? nb = rb.Native;
            if (nb == null || nb.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
            if (!nb.IsActive)
            {
                // A sleeping body: wake it and hand the step's worth of momentum over at once.
                nb.ApplyImpulse((f * dt).ToJ());
                nb.AngularVelocity += Jitter2.LinearMath.JVector.Transform((t * dt).ToJ(), nb.Data.InverseInertiaWorld);
                continue;
            }
            // Jitter2 turns forces into per-substep velocity changes one step late; writing the change for this
            // step directly makes a force act over exactly the next step.
            ref Jitter2.Dynamics.RigidBodyData data = ref nb.Data;
            data.DeltaVelocity += (f * (h / nb.Mass)).ToJ();
            data.DeltaAngularVelocity += Jitter2.LinearMath.JVector.Transform((t * h).ToJ(), data.InverseInertiaWorld);
        }
        _forced.Clear();
    }

    internal void QueueForce(RigidBody rb) => _forced.Add(rb);

    /// <summary>Bodies with forces for the next step, in the order they were first pushed.</summary>
    internal IReadOnlyList<RigidBody> QueuedForces => _forced;

    /// <summary>Releases the Jitter2 world; bodies and colliders leave it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (RigidBody rb in _bodies)
        {
            rb.Native = null;
            rb.World = null;
        }
        foreach (Collider c in _colliders)
        {
            c.Native = null;
            c.Owner = null;
            c.Registered = false;
            c.Shapes.Clear();
        }
        foreach (Joint j in _joints)
        {
            j.Constraints.Clear();
            j.Body = null;
            j.OnConstraintsRemoved();
        }
        _bodies.Clear();
        _colliders.Clear();
        _staticColliders.Clear();
        _joints.Clear();
        _pendingJoints.Clear();
        _shapeOwners.Clear();
        _tracker.Dispose();
        Native.Dispose();
        _jointStates?.Dispose();
    }
}
