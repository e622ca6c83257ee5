using System.Runtime.CompilerServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Copies poses between the objects' transforms and the Jitter2 bodies around a step, and keeps each body's side of
/// that copy.
/// </summary>
/// <remarks>
/// <para>Before the step (<see cref="PushPoses"/>): each body's changed settings reach Jitter2; a body whose transform
/// chain was written since physics last wrote it (by hand, or a parent moved) is teleported there, kinematic bodies
/// too; <see cref="RigidBody.MovePosition"/> and <see cref="RigidBody.MoveRotation"/> on a kinematic body set the
/// velocity that arrives in one step (cleared again after it), on a dynamic body they teleport; each body's velocities
/// entering the step are kept for the contacts' relative velocity; the guard checks the body (<see cref="BodyGuard"/>);
/// static colliders follow their moved transforms.</para>
/// <para>After the step (<see cref="PullPoses"/>): the guard checks each body again, and every awake body's pose goes
/// to its object's world transform, parents before children, so a child body's write is never undone by its parent's;
/// a dynamic body that fell below the catch depth is handed to the world. A sleeping body is skipped unless a body
/// above it was written in the same pass and carried its transform along.</para>
/// <para>A transform's chain version (<see cref="Transform.ChainVersion"/>) tells a write by hand from physics' own
/// write-back: each body remembers the version its last write left.</para>
/// <para>Each pass reads one array of slots, one per body in write-back order, holding what the copy needs (the
/// transform, Jitter2's body data, the centre-of-mass offset, the versions, the guard's last good pose) rather than
/// going through the component, its object and the Jitter2 body object each time: with thousands of bodies, those
/// scattered objects are out of the cache after a step, and each miss costs more than the copy itself.</para>
/// </remarks>
internal sealed class BodyPoseSync
{
    /// <summary>
    /// Fewer bodies of one depth than this are written on the calling thread: waking Jitter2's workers for the
    /// batches costs more than it saves. Chosen where batched writes of walking dolls' bodies began to win
    /// (docs/benchmarks.md, "Measured figures").
    /// </summary>
    internal const int ParallelThreshold = 384;

    /// <summary>How many slots ahead a pass asks the processor to fetch the transform and body data it will need.</summary>
    private const int Lookahead = 6;

    /// <summary>One body's side of the copy, in write-back order.</summary>
    private struct Slot
    {
        public RigidBody Body;
        public JBody Native;
        /// <summary>Jitter2's data of the body (pose, velocities, flags), reached without its body object.</summary>
        public JHandle<RigidBodyData> Data;
        public Transform Transform;
        public Transform? SyncedParent;
        public long ChainVersion;
        public Vec3 ComOffset;
        public int Depth;
        public bool ClearKinematicVelocity;
        public JVector GoodPosition;
        public JQuaternion GoodOrientation;
        public bool HasGoodPose;
        /// <summary>Set by a parallel push: the body has more to do than its entering velocities (done after, in order).</summary>
        public bool PushLater;
    }

    private enum Fault { Unsound, Fell }

    private readonly PhysicsWorld _world;
    private readonly BodyGuard _guard;
    private Slot[] _slots = [];
    private Slot[] _spare = [];
    private int _count;
    private bool _orderDirty = true;
    // Bodies the write-back found unsound or fallen, by slot (rare; threads add under the lock), handled after it.
    private readonly List<(int Slot, Fault Kind)> _faults = new();
    private float _catchDepth;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _pullBatch;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _pushBatch;

    public BodyPoseSync(PhysicsWorld world, BodyGuard guard)
    {
        _world = world;
        _guard = guard;
        _pullBatch = b => PullRange(b.Start, b.End);
        _pushBatch = b => PushQuietRange(b.Start, b.End);
    }

    /// <summary>Asks for the slots to be made again before the next pass (a body joined, left or moved in the hierarchy).</summary>
    public void OrderChanged() => _orderDirty = true;

    /// <summary>
    /// Room for <paramref name="bodies"/> slots in both arrays, with some to spare: called as bodies join (while a level
    /// is built, mostly), so the arrays are not made in play each time a bullet or pickup joins.
    /// </summary>
    public void Reserve(int bodies)
    {
        if (_spare.Length < bodies) _spare = new Slot[System.Math.Max(64, bodies + bodies / 2)];
        if (_slots.Length >= bodies) return;
        var grown = new Slot[System.Math.Max(64, bodies + bodies / 2)];
        Array.Copy(_slots, grown, _count);
        _slots = grown;
    }

    /// <summary>A body leaves the world: its slot is not carried over, so a body that joins again starts afresh.</summary>
    public void Forget(RigidBody rb)
    {
        if (HasSlot(rb)) _slots[rb.SyncSlot].Body = null!;
        rb.SyncSlot = -1;
        _orderDirty = true;
    }

    /// <summary>Remembers a body's transform as physics' own write (after the body was made or re-shaped).</summary>
    public void MarkSynced(RigidBody rb)
    {
        rb.ChainVersion = rb.Transform.ChainVersion;
        rb.SyncedParent = rb.Transform.Parent;
        if (!HasSlot(rb)) return;
        ref Slot s = ref _slots[rb.SyncSlot];
        s.ChainVersion = rb.ChainVersion;
        s.SyncedParent = rb.SyncedParent;
        s.ComOffset = rb.ComOffset;
    }

    private bool HasSlot(RigidBody rb) => rb.SyncSlot >= 0 && rb.SyncSlot < _count && _slots[rb.SyncSlot].Body == rb;

    /// <summary>
    /// Before the step: settings, teleports of moved bodies, move targets, the velocities entering the step and the
    /// guard's check, in one pass over the bodies; then moved static colliders. Bodies the guard gives up on leave the
    /// world afterwards.
    /// </summary>
    /// <remarks>
    /// With <paramref name="threaded"/> and enough bodies, the pass is split. Most bodies only hand over their entering
    /// velocities: their changed settings, teleports, move targets and unsound poses are what touches Jitter2's shared
    /// lists and tree. Parallel batches on Jitter2's workers do those quiet bodies and mark the others, which then go
    /// through the whole pass on this thread in slot order. No body's quiet part reads what another body's full pass
    /// writes, so the world receives the same calls in the same order as from the serial pass.
    /// </remarks>
    public void PushPoses(List<RigidBody> bodies, List<Collider> staticColliders, float dt, bool threaded)
    {
        EnsureSlots(bodies);
        Slot[] slots = _slots;
        if (!threaded || _count < ParallelThreshold)
        {
            for (int i = 0; i < _count; i++)
            {
                if (i + Lookahead < _count) Fetch(ref slots[i + Lookahead], body: true);
                Push(ref slots[i], dt);
            }
        }
        else
        {
            int tasks = Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
            lock (StepThreading.PoolGate) Jitter2.Parallelization.Parallel.ForBatch(0, _count, tasks, _pushBatch, execute: true);
            for (int i = 0; i < _count; i++)
            {
                ref Slot s = ref slots[i];
                if (!s.PushLater) continue;
                s.PushLater = false;
                Push(ref s, dt);
            }
        }
        _guard.RemoveRefused();

        for (int i = 0; i < staticColliders.Count; i++)
        {
            Collider c = staticColliders[i];
            long cv = c.Transform.ChainVersion;
            if (cv == c.ChainVersion) continue;
            c.ChainVersion = cv;
            Vec3 p = c.Transform.Position;
            Quat r = c.Transform.Rotation.Normalized;
            JBody nb = c.Native!;
            if (!SamePose(p, r, nb.Position.ToV(), nb.Orientation.ToQ())) JitterInternals.SetPose(nb, p.ToJ(), r.ToJ());
        }
    }

    /// <summary>One body's whole push, in the order the serial pass does it.</summary>
    private void Push(ref Slot s, float dt)
    {
        RigidBody rb = s.Body;
        if (PhysicsWorld.SettingsChanged(rb)) PhysicsWorld.ApplyBodySettings(rb, dt, force: false);
        Transform t = s.Transform;
        long cv = t.ChainVersion;
        if (t.Depth != s.Depth) _orderDirty = true;
        if (cv != s.ChainVersion || t.Parent != s.SyncedParent)
        {
            Vec3 p = t.Position;
            Quat r = t.Rotation.Normalized;
            ref RigidBodyData data = ref s.Data.Data;
            if (!SamePose(p, r, data.Position.ToV() - data.Orientation.ToQ() * s.ComOffset, data.Orientation.ToQ())) Teleport(s.Native, s.ComOffset, p, r);
            s.ChainVersion = cv;
            s.SyncedParent = t.Parent;
        }
        if (rb.HasMoveTarget || rb.HasRotateTarget) ApplyMove(rb, ref s, dt);
        ref RigidBodyData d = ref s.Data.Data;
        if (!BodyGuard.IsSound(d))
        {
            _guard.PutBack(rb, s.Native, s.GoodPosition, s.GoodOrientation, s.HasGoodPose);
            d = ref s.Data.Data;
        }
        rb.PreStepVelocity = d.Velocity.ToV();
        rb.PreStepAngularVelocity = d.AngularVelocity.ToV();
    }

    /// <summary>
    /// A parallel batch of the push: a body with nothing to change (settings, a transform written since physics wrote
    /// it, a move target, an unsound pose) hands over its entering velocities; any other is marked for the full pass.
    /// A transform whose world values are stale is left to the full pass too: refreshing it writes the transform.
    /// </summary>
    private void PushQuietRange(int start, int end)
    {
        Slot[] slots = _slots;
        for (int i = start; i < end; i++)
        {
            if (i + Lookahead < end) Fetch(ref slots[i + Lookahead], body: true);
            ref Slot s = ref slots[i];
            RigidBody rb = s.Body;
            Transform t = s.Transform;
            ref RigidBodyData d = ref s.Data.Data;
            if (PhysicsWorld.SettingsChanged(rb) || t.WorldStale || t.ChainVersion != s.ChainVersion || t.Parent != s.SyncedParent
                || t.Depth != s.Depth || rb.HasMoveTarget || rb.HasRotateTarget || !BodyGuard.IsSound(d))
            {
                s.PushLater = true;
                continue;
            }
            rb.PreStepVelocity = d.Velocity.ToV();
            rb.PreStepAngularVelocity = d.AngularVelocity.ToV();
        }
    }

    /// <summary>
    /// After the step: the guard's check and every awake body's pose to its object's world transform, parents before
    /// children; then the bodies found unsound or below <paramref name="catchDepth"/>, in slot order. With
    /// <paramref name="threaded"/>, each depth's bodies are written in parallel batches on Jitter2's workers: one
    /// body's write touches only its own transform and slot and those below it, and the parents' world values are
    /// computed before the batches start, so no two threads ever fill the same cache.
    /// </summary>
    public void PullPoses(List<RigidBody> bodies, bool threaded, float catchDepth)
    {
        EnsureSlots(bodies);
        _catchDepth = catchDepth;
        if (!threaded || _count < ParallelThreshold)
        {
            PullRange(0, _count);
        }
        else
        {
            int tasks = Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
            for (int start = 0; start < _count;)
            {
                int depth = _slots[start].Depth, end = start;
                while (end < _count && _slots[end].Depth == depth) end++;
                if (end - start < ParallelThreshold)
                {
                    PullRange(start, end);
                }
                else
                {
                    // The push left every slot's parent as it is now (a re-parent is seen there as a teleport).
                    for (int i = start; i < end; i++) _slots[i].SyncedParent?.Refresh();
                    lock (StepThreading.PoolGate) Jitter2.Parallelization.Parallel.ForBatch(start, end, tasks, _pullBatch, execute: true);
                }
                start = end;
            }
        }
        if (_faults.Count > 0) HandleFaults();
    }

    private void PullRange(int start, int end)
    {
        Slot[] slots = _slots;
        for (int i = start; i < end; i++)
        {
            if (i + Lookahead < end) Fetch(ref slots[i + Lookahead], body: false);
            ref Slot s = ref slots[i];
            ref RigidBodyData d = ref s.Data.Data;
            if (s.ClearKinematicVelocity)
            {
                s.ClearKinematicVelocity = false;
                d.Velocity = default;
                d.AngularVelocity = default;
            }
            if (!BodyGuard.IsSound(d))
            {
                AddFault(i, Fault.Unsound);
                continue;
            }
            s.GoodPosition = d.Position;
            s.GoodOrientation = d.Orientation;
            s.HasGoodPose = true;
            // A body asleep has not moved: its transform already holds the pose physics wrote last, unless a body
            // above it was just written and carried it along.
            if (!d.IsActive && s.ChainVersion == s.Transform.ChainVersion) continue;
            Write(ref s, ref d, i);
        }
    }

    private void Write(ref Slot s, ref RigidBodyData d, int index)
    {
        Quat r = d.Orientation.ToQ().Normalized;
        Vec3 p = d.Position.ToV() - r * s.ComOffset;
        Transform t = s.Transform;
        s.ChainVersion = t.SetWorldPoseAndRefresh(p, r);
        s.SyncedParent = t.Parent;
        if (p.Y < _catchDepth && d.MotionType == MotionType.Dynamic) AddFault(index, Fault.Fell);
    }

    /// <summary>Fetches a coming slot's transform and body data, and for the push its component (<see cref="CacheHints"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Fetch(ref Slot s, bool body)
    {
        CacheHints.Fetch(s.Transform, 192);
        CacheHints.Fetch(ref s.Data.Data, 128);
        if (body) CacheHints.Fetch(s.Body, 256);
    }

    private void AddFault(int slot, Fault kind)
    {
        lock (_faults) _faults.Add((slot, kind));
    }

    /// <summary>Unsound bodies are put back and written, or leave the world; fallen bodies are caught. Slot order.</summary>
    private void HandleFaults()
    {
        // Threads add in any order; slot order keeps the outcome (and the log) the same every run.
        for (int i = 1; i < _faults.Count; i++)
        {
            (int Slot, Fault Kind) f = _faults[i];
            int j = i - 1;
            while (j >= 0 && _faults[j].Slot > f.Slot)
            {
                _faults[j + 1] = _faults[j];
                j--;
            }
            _faults[j + 1] = f;
        }
        for (int i = 0; i < _faults.Count; i++)
        {
            (int index, Fault kind) = _faults[i];
            ref Slot s = ref _slots[index];
            if (kind == Fault.Fell)
            {
                _world.Catch(s.Body);
                continue;
            }
            if (!_guard.PutBack(s.Body, s.Native, s.GoodPosition, s.GoodOrientation, s.HasGoodPose)) continue;
            ref RigidBodyData d = ref s.Data.Data;
            Write(ref s, ref d, index);
        }
        _faults.Clear();
        _guard.RemoveRefused();
    }

    /// <summary>Sorts the bodies by depth and makes their slots again, carrying each body's state over.</summary>
    private void EnsureSlots(List<RigidBody> bodies)
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Depth = bodies[i].Transform.Depth;
        SortByDepth(bodies);
        int n = bodies.Count;
        Reserve(n);
        Slot[] next = _spare;
        for (int i = 0; i < n; i++)
        {
            RigidBody rb = bodies[i];
            ref Slot s = ref next[i];
            if (HasSlot(rb))
            {
                s = _slots[rb.SyncSlot];
            }
            else
            {
                s = default;
                s.ChainVersion = rb.ChainVersion;
                s.SyncedParent = rb.SyncedParent;
                s.GoodPosition = rb.Guard.Position;
                s.GoodOrientation = rb.Guard.Orientation;
                s.HasGoodPose = rb.Guard.HasGoodPose;
            }
            s.Body = rb;
            s.Native = rb.Native!;
            s.Data = rb.Native!.Handle;
            s.Transform = rb.Transform;
            s.ComOffset = rb.ComOffset;
            s.Depth = rb.Depth;
        }
        // The old slots' numbers are read above; only now may the bodies take their new ones.
        for (int i = 0; i < n; i++) bodies[i].SyncSlot = i;
        Array.Clear(_slots, 0, _count);
        _spare = _slots;
        _slots = next;
        _count = n;
    }

    private static void ApplyMove(RigidBody rb, ref Slot s, float dt)
    {
        JBody nb = s.Native;
        Quat current = nb.Orientation.ToQ();
        Quat targetRot = rb.HasRotateTarget ? rb.RotateTarget : current;
        Vec3 targetPos = rb.HasMoveTarget ? rb.MoveTarget : rb.Position;
        rb.HasMoveTarget = rb.HasRotateTarget = false;
        if (rb.IsKinematic)
        {
            if (!nb.IsActive) nb.SetActivationState(true);
            // Sweep: the velocity that arrives at the target in one step; cleared again after the step.
            Vec3 targetCom = targetPos + targetRot * s.ComOffset;
            nb.Velocity = ((targetCom - nb.Position.ToV()) / dt).ToJ();
            Quat dq = (targetRot * Quat.Inverse(current)).Normalized;
            if (dq.W < 0f) dq = new Quat(-dq.X, -dq.Y, -dq.Z, -dq.W);
            float sin = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
            Vec3 w = sin < 1e-7f ? Vec3.Zero : new Vec3(dq.X, dq.Y, dq.Z) * (2f * MathF.Atan2(sin, dq.W) / sin / dt);
            nb.AngularVelocity = w.ToJ();
            s.ClearKinematicVelocity = true;
        }
        else
        {
            Teleport(nb, s.ComOffset, targetPos, targetRot);
        }
    }

    /// <summary>
    /// Equal within float noise of a world/local round trip (a micrometre, a ten-thousandth of a degree). Anything
    /// larger is a real write: slow turns of a few hundredths of a degree per frame must reach the body.
    /// </summary>
    internal static bool SamePose(Vec3 p, Quat r, Vec3 bp, Quat br)
    {
        if ((p - bp).SqrMagnitude > 1e-12f) return false;
        Quat d = r * Quat.Inverse(br);
        return d.X * d.X + d.Y * d.Y + d.Z * d.Z < 1e-12f;
    }

    private static void Teleport(JBody nb, Vec3 comOffset, Vec3 objectPosition, Quat objectRotation)
    {
        JitterInternals.SetPose(nb, (objectPosition + objectRotation * comOffset).ToJ(), objectRotation.ToJ());
        // A sleeping body moved by hand must take part in the next step (its new contacts, its joints).
        if (!nb.IsActive && nb.MotionType != MotionType.Static) nb.SetActivationState(true);
    }

    /// <summary>
    /// Insertion sort by depth: stable, allocation-free (a sort with a comparer makes a delegate each time) and
    /// linear for a list that was sorted before a few bodies joined at its end.
    /// </summary>
    internal static void SortByDepth(List<RigidBody> bodies)
    {
        for (int i = 1; i < bodies.Count; i++)
        {
            RigidBody b = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > b.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = b;
        }
    }
}
