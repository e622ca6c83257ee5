using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Copies poses between the objects' transforms and the Jitter2 bodies around a step.
/// </summary>
/// <remarks>
/// <para>Before the step (<see cref="PushPoses"/>): a body whose transform chain was written since physics last wrote
/// it (by hand, or a parent moved) is teleported there, kinematic bodies too; <see cref="RigidBody.MovePosition"/> and
/// <see cref="RigidBody.MoveRotation"/> on a kinematic body set the velocity that arrives in one step (cleared again
/// after it), on a dynamic body they teleport; each body's velocities entering the step are kept for the contacts'
/// relative velocity; static colliders follow their moved transforms.</para>
/// <para>After the step (<see cref="PullPoses"/>): every non-static body's pose goes to its object's world transform,
/// parents before children, so a child body's write is never undone by its parent's.</para>
/// <para>A transform's chain version (<see cref="Transform.ChainVersion"/>) tells a write by hand from physics' own
/// write-back: each body remembers the version its last write left.</para>
/// </remarks>
internal sealed class BodyPoseSync
{
    /// <summary>
    /// Fewer bodies of one depth than this are written on the calling thread: waking Jitter2's workers for the
    /// batches costs more than it saves. Measured on 15 cores with walking dolls: 3 900 bodies take 0.50 ms serial
    /// and 0.65 ms in batches, 13 000 bodies 4.8 ms serial and 1.8 ms in batches.
    /// </summary>
    internal const int ParallelThreshold = 6144;

    private bool _orderDirty = true;
    private List<RigidBody> _pulling = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _pullBatch;

    public BodyPoseSync() => _pullBatch = b => PullRange(_pulling, b.Start, b.End);

    /// <summary>Asks for the bodies to be sorted by depth again before the next write-back (a body was added).</summary>
    public void OrderChanged() => _orderDirty = true;

    /// <summary>Teleports moved bodies, applies move targets, keeps the velocities entering the step; moves static colliders.</summary>
    public void PushPoses(List<RigidBody> bodies, List<Collider> staticColliders, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            JBody nb = rb.Native!;
            Transform t = rb.transform;
            long cv = t.ChainVersion;
            if (t.Depth != rb.Depth)
            {
                rb.Depth = t.Depth;
                _orderDirty = true;
            }
            if (cv != rb.ChainVersion || t.parent != rb.SyncedParent)
            {
                Vec3 p = t.position;
                Quat r = t.rotation.normalized;
                if (!SamePose(p, r, rb.position, nb.Orientation.ToQ())) Teleport(rb, p, r);
                rb.ChainVersion = cv;
                rb.SyncedParent = t.parent;
            }
            if (rb.HasMoveTarget || rb.HasRotateTarget) ApplyMove(rb, dt);
            rb.PreStepVelocity = nb.Velocity.ToV();
            rb.PreStepAngularVelocity = nb.AngularVelocity.ToV();
        }

        for (int i = 0; i < staticColliders.Count; i++)
        {
            Collider c = staticColliders[i];
            long cv = c.transform.ChainVersion;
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
    }

    /// <summary>
    /// Writes every non-static body's pose to its object's world transform, parents before children. With
    /// <paramref name="threaded"/>, each depth's bodies are written in parallel batches on Jitter2's workers: one
    /// body's write touches only its own transform and those below it, and the parents' world values are computed
    /// before the batches start, so no two threads ever fill the same cache.
    /// </summary>
    public void PullPoses(List<RigidBody> bodies, bool threaded = false)
    {
        if (_orderDirty)
        {
            _orderDirty = false;
            for (int i = 0; i < bodies.Count; i++) bodies[i].Depth = bodies[i].transform.Depth;
            SortByDepth(bodies);
        }
        if (!threaded || bodies.Count < ParallelThreshold)
        {
            PullRange(bodies, 0, bodies.Count);
            return;
        }
        _pulling = bodies;
        int tasks = Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
        for (int start = 0; start < bodies.Count;)
        {
            int depth = bodies[start].Depth, end = start;
            while (end < bodies.Count && bodies[end].Depth == depth) end++;
            if (end - start < ParallelThreshold)
            {
                PullRange(bodies, start, end);
            }
            else
            {
                for (int i = start; i < end; i++) bodies[i].transform.parent?.Refresh();
                Jitter2.Parallelization.Parallel.ForBatch(start, end, tasks, _pullBatch, execute: true);
            }
            start = end;
        }
    }

    private static void PullRange(List<RigidBody> bodies, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            RigidBody rb = bodies[i];
            JBody nb = rb.Native!;
            if (rb.ClearKinematicVelocity)
            {
                rb.ClearKinematicVelocity = false;
                nb.Velocity = default;
                nb.AngularVelocity = default;
            }
            if (nb.MotionType == MotionType.Static) continue;
            Transform t = rb.transform;
            // A body asleep has not moved: its transform already holds the pose physics wrote last.
            if (!nb.IsActive && rb.ChainVersion == t.ChainVersion) continue;
            Quat r = nb.Orientation.ToQ().normalized;
            Vec3 p = nb.Position.ToV() - r * rb.ComOffset;
            t.SetPositionAndRotation(p, r);
            rb.ChainVersion = t.ChainVersion;
            rb.SyncedParent = t.parent;
        }
    }

    /// <summary>Remembers a body's transform as physics' own write (after the body was made or re-shaped).</summary>
    public static void MarkSynced(RigidBody rb)
    {
        rb.ChainVersion = rb.transform.ChainVersion;
        rb.SyncedParent = rb.transform.parent;
    }

    private static void ApplyMove(RigidBody rb, float dt)
    {
        JBody nb = rb.Native!;
        Quat current = nb.Orientation.ToQ();
        Quat targetRot = rb.HasRotateTarget ? rb.RotateTarget : current;
        Vec3 targetPos = rb.HasMoveTarget ? rb.MoveTarget : rb.position;
        rb.HasMoveTarget = rb.HasRotateTarget = false;
        if (rb.isKinematic)
        {
            if (!nb.IsActive) nb.SetActivationState(true);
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
    internal static bool SamePose(Vec3 p, Quat r, Vec3 bp, Quat br)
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
