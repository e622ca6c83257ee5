using System.Diagnostics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>Milliseconds spent in each phase of the last physics step.</summary>
public struct PhysicsStepTimings
{
    /// <summary>Pending joints, field changes, teleports of moved transforms, queued forces.</summary>
    public double syncIn;
    /// <summary>Jitter2's <c>World.Step</c> (see <see cref="PhysicsWorld.NativeTimings"/> for its own phases).</summary>
    public double step;
    /// <summary>Writing body poses back to transforms.</summary>
    public double syncOut;
    /// <summary>Gathering the contact set.</summary>
    public double contacts;
    /// <summary>Delivering contact and trigger callbacks.</summary>
    public double callbacks;

    public readonly double total => syncIn + step + syncOut + contacts + callbacks;
}

/// <summary>The physics of one level on Jitter2, stepped by the scene at the fixed physics step.</summary>
/// <remarks>
/// <para>A step (<see cref="Step"/>): make pending joints; push changed body fields; teleport bodies whose transform
/// was moved since physics last wrote it (including by a moved parent; kinematic bodies too — use
/// <see cref="RigidBody.MovePosition"/> to sweep a kinematic body); apply queued forces; step Jitter2; write every
/// non-static body's pose to its object's world transform, parents before children; gather contacts. Then
/// <see cref="DispatchCallbacks"/> delivers contact and trigger callbacks. Nothing here allocates per step in
/// steady state.</para>
/// <para>Everything runs on the main thread except the collision filters, which run on Jitter2's worker threads
/// when <see cref="PhysicsSettings.multithreaded"/> is set; they only read state that changes between steps.</para>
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
    private bool _orderDirty;
    private bool _disposed;
    private int _nextColliderId;
    private PhysicsStepTimings _timings;
    private readonly BodyGuard _guard;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _guard = new BodyGuard(this);
        PhysicsSettings s = scene.Host.PhysicsSettings;
        Settings = new PhysicsSettings
        {
            gravity = s.gravity,
            substeps = System.Math.Max(1, s.substeps),
            solverIterations = System.Math.Max(1, s.solverIterations),
            relaxIterations = System.Math.Max(0, s.relaxIterations),
            multithreaded = s.multithreaded,
            deterministic = s.deterministic,
            allowSleeping = s.allowSleeping,
            catchDepth = s.catchDepth,
        };
        Native = new World
        {
            Gravity = Settings.gravity.ToJ(),
            SubstepCount = Settings.substeps,
            SolverIterations = (Settings.solverIterations, Settings.relaxIterations),
            AllowDeactivation = Settings.allowSleeping,
            SolveMode = Settings.deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _layerFilter = new LayerFilter(this);
        _triggerFilter = new TriggerFilter(this, Native.NarrowPhaseFilter);
        Native.BroadPhaseFilter = _layerFilter;
        Native.NarrowPhaseFilter = _triggerFilter;
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
    }

    public Scene Scene { get; }

    /// <summary>Bodies reported by the guard that keeps non-finite poses out of the solver (<see cref="BodyGuard"/>).</summary>
    public int GuardedBodies => _guard.Reports;

    /// <summary>This world's settings (a copy of the host's when the level was made; <see cref="PhysicsSettings.multithreaded"/> may be changed between steps).</summary>
    public PhysicsSettings Settings { get; }

    /// <summary>The Jitter2 world. Valid until <see cref="Dispose"/>.</summary>
    internal World Native { get; }

    /// <summary>Seconds of the physics step used for drive and drag mapping.</summary>
    internal float StepTime => Scene.Host.Time.physicsStepTime;

    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    /// <summary>Joints whose constraints exist (not those still waiting for a body).</summary>
    public IReadOnlyList<Joint> Joints => _joints;

    /// <summary>Phase times of the last step, milliseconds.</summary>
    public PhysicsStepTimings LastStepTimings => _timings;

    /// <summary>Jitter2's own phase times of its last step, milliseconds, indexed by <c>World.Timings</c>.</summary>
    public ReadOnlySpan<double> NativeTimings => Native.DebugTimings;

    /// <summary>Steps since the world was made.</summary>
    public long StepCount { get; private set; }

    public bool IsDisposed => _disposed;

    internal void Step(float dt)
    {
        if (_disposed) return;
        long t0 = Stopwatch.GetTimestamp();
        SyncIn(dt);
        _guard.Check(_bodies, afterStep: false);
        long t1 = Stopwatch.GetTimestamp();
        BeginTriggerStep();
        Native.Step(dt, Settings.multithreaded);
        long t2 = Stopwatch.GetTimestamp();
        _guard.Check(_bodies, afterStep: true);
        SyncOut();
        CatchFallingBodies();
        long t3 = Stopwatch.GetTimestamp();
        GatherContacts();
        long t4 = Stopwatch.GetTimestamp();
        StepCount++;
        _timings.syncIn = Ms(t1 - t0);
        _timings.step = Ms(t2 - t1);
        _timings.syncOut = Ms(t3 - t2);
        _timings.contacts = Ms(t4 - t3);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // ---- before the step ----

    private void SyncIn(float dt)
    {
        // Joints whose connected body changed are re-made.
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            Joint j = _joints[i];
            if (j.connectedBody != j.CreatedWith) DestroyJoint(j, requeue: true);
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            JBody nb = rb.Native!;
            ApplyBodySettings(rb, dt, force: false);
            long cv = ChainVersionOf(rb.transform, out int depth);
            if (depth != rb.Depth)
            {
                rb.Depth = depth;
                _orderDirty = true;
            }
            if (cv != rb.ChainVersion || rb.transform.parent != rb.SyncedParent)
            {
                Vec3 p = rb.transform.position;
                Quat r = rb.transform.rotation.normalized;
                if (!SamePose(p, r, rb.position, nb.Orientation.ToQ())) Teleport(rb, p, r);
                rb.ChainVersion = cv;
                rb.SyncedParent = rb.transform.parent;
            }
            if (rb.HasMoveTarget || rb.HasRotateTarget) ApplyMove(rb, dt);
            rb.PreStepVelocity = nb.Velocity.ToV();
            rb.PreStepAngularVelocity = nb.AngularVelocity.ToV();
        }

        for (int i = 0; i < _staticColliders.Count; i++)
        {
            Collider c = _staticColliders[i];
            long cv = ChainVersionOf(c.transform, out _);
            if (cv == c.ChainVersion) continue;
            c.ChainVersion = cv;
            Vec3 p = c.transform.position;
            Quat r = c.transform.rotation.normalized;
            JBody nb = c.Native!;
            if (!SamePose(p, r, nb.Position.ToV(), nb.Orientation.ToQ()))
            {
                nb.Position = p.ToJ();
                nb.Orientation = r.ToJ();
            }
        }

        FlushPendingJoints();
        for (int i = 0; i < _dirtyJoints.Count; i++)
        {
            Joint j = _dirtyJoints[i];
            if (j.IsConnected) j.ApplyChanges(this);
        }
        _dirtyJoints.Clear();

        ApplyQueuedForces(dt);
    }

    private void ApplyQueuedForces(float dt)
    {
        float h = dt / Settings.substeps;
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

    private void ApplyMove(RigidBody rb, float dt)
    {
        JBody nb = rb.Native!;
        Quat current = nb.Orientation.ToQ();
        Quat targetRot = rb.HasRotateTarget ? rb.RotateTarget : current;
        Vec3 targetPos = rb.HasMoveTarget ? rb.MoveTarget : rb.position;
        rb.HasMoveTarget = rb.HasRotateTarget = false;
        if (rb.isKinematic)
        {
            // Sweep: the velocity that arrives at the target in one step; cleared again after the step.
            Vec3 targetCom = targetPos + targetRot * rb.ComOffset;
            nb.Velocity = ((targetCom - nb.Position.ToV()) / dt).ToJ();
            Quat dq = (targetRot * Quat.Inverse(current)).normalized;
            if (dq.w < 0f) dq = new Quat(-dq.x, -dq.y, -dq.z, -dq.w);
            float s = MathF.Sqrt(dq.x * dq.x + dq.y * dq.y + dq.z * dq.z);
            Vec3 w = s < 1e-7f ? Vec3.zero : new Vec3(dq.x, dq.y, dq.z) * (2f * MathF.Atan2(s, dq.w) / s / dt);
            nb.AngularVelocity = w.ToJ();
            rb.ClearKinematicVelocity = true;
        }
        else
        {
            Teleport(rb, targetPos, targetRot);
        }
    }

    /// <summary>
    /// Equal within float noise of a world/local round trip (a micrometre, a ten-thousandth of a degree). Anything
    /// larger is a real write: slow turns of a few hundredths of a degree per frame must reach the body.
    /// </summary>
    private static bool SamePose(Vec3 p, Quat r, Vec3 bp, Quat br)
    {
        if ((p - bp).sqrMagnitude > 1e-12f) return false;
        Quat d = r * Quat.Inverse(br);
        return d.x * d.x + d.y * d.y + d.z * d.z < 1e-12f;
    }

    private static void Teleport(RigidBody rb, Vec3 objectPosition, Quat objectRotation)
    {
        JBody nb = rb.Native!;
        nb.Position = (objectPosition + objectRotation * rb.ComOffset).ToJ();
        nb.Orientation = objectRotation.ToJ();
    }

    /// <summary>A number that changes whenever this transform or any parent is written (versions only grow).</summary>
    internal static long ChainVersionOf(Transform t, out int depth)
    {
        long sum = 0;
        depth = 0;
        for (Transform? p = t; p != null; p = p.parent)
        {
            sum += p.Version;
            depth++;
        }
        return sum;
    }

    // ---- after the step ----

    private void SyncOut()
    {
        if (_orderDirty)
        {
            _orderDirty = false;
            _bodies.Sort(DepthOrder.Instance);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            JBody nb = rb.Native!;
            if (rb.ClearKinematicVelocity)
            {
                rb.ClearKinematicVelocity = false;
                nb.Velocity = default;
                nb.AngularVelocity = default;
            }
            if (nb.MotionType == Jitter2.Dynamics.MotionType.Static) continue;
            Quat r = nb.Orientation.ToQ().normalized;
            Vec3 p = nb.Position.ToV() - r * rb.ComOffset;
            rb.transform.SetPositionAndRotation(p, r);
            rb.ChainVersion = ChainVersionOf(rb.transform, out _);
            rb.SyncedParent = rb.transform.parent;
        }
    }

    private sealed class DepthOrder : IComparer<RigidBody>
    {
        public static readonly DepthOrder Instance = new();
        public int Compare(RigidBody? a, RigidBody? b) => a!.Depth.CompareTo(b!.Depth);
    }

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
        Native.Dispose();
    }
}
