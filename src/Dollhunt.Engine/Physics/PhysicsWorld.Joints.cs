using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<(ulong, ulong), int> _ignoredPairs = new();

    /// <summary>Joints waiting for their bodies (made at the start of the next step).</summary>
    public int PendingJointCount => _pendingJoints.Count;

    internal void QueueJoint(Joint j)
    {
        if (_disposed || j.Pending || j.IsConnected) return;
        j.Pending = true;
        _pendingJoints.Add(j);
    }

    internal void QueueJointUpdate(Joint j)
    {
        if (!_disposed) _dirtyJoints.Add(j);
    }

    /// <summary>Joints whose drives or targets the next step pushes, in the order they changed.</summary>
    internal IReadOnlyList<Joint> QueuedJointUpdates => _dirtyJoints;

    /// <summary>Pushes the queued joints' changed targets and drives to their constraints, in queue order.</summary>
    /// <remarks>
    /// Each change reads the joint, then its servo, then the servo's data, all cold after the ticks (a walking doll
    /// writes five joints a tick): the joints a few places ahead are fetched meanwhile, a level deeper the nearer
    /// they are (<see cref="CacheHints"/>).
    /// </remarks>
    /// <remarks>
    /// With <paramref name="threaded"/> and at least <see cref="BodyPoseSync.ParallelThreshold"/> changes, Jitter2's
    /// workers apply in batches the changes that write a joint's own constraints only (a walking doll's new targets,
    /// <see cref="Joint.ApplyChangesQuietly"/>); the others (a body to wake, a drive to map, a servo to make) follow on
    /// this thread in queue order. Only those touch the world, and they reach it in the same order as from one thread.
    /// </remarks>
    private void ApplyJointChanges(bool threaded)
    {
        List<Joint> joints = _dirtyJoints;
        int n = joints.Count;
        if (!threaded || n < BodyPoseSync.ParallelThreshold)
        {
            ApplyJointRange(0, n, quietOnly: false);
        }
        else
        {
            if (_jointLater.Length < n) _jointLater = new bool[System.Math.Max(n, _jointLater.Length * 2)];
            int tasks = Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
            lock (StepThreading.PoolGate) Jitter2.Parallelization.Parallel.ForBatch(0, n, tasks, _jointBatch, execute: true);
            for (int i = 0; i < n; i++)
            {
                if (!_jointLater[i]) continue;
                _jointLater[i] = false;
                Joint j = joints[i];
                if (j.IsConnected) j.ApplyChanges(this);
            }
        }
        joints.Clear();
    }

    private bool[] _jointLater = [];

    /// <summary>The joint changes from <paramref name="start"/> to <paramref name="end"/>; with <paramref name="quietOnly"/>, those left for the main thread are marked.</summary>
    private void ApplyJointRange(int start, int end, bool quietOnly)
    {
        List<Joint> joints = _dirtyJoints;
        for (int i = start; i < end; i++)
        {
            if (i + 12 < end) CacheHints.Fetch(joints[i + 12], 192);
            if (i + 6 < end) joints[i + 6].FetchConstraints(deep: false);
            if (i + 3 < end) joints[i + 3].FetchConstraints(deep: true);
            Joint j = joints[i];
            if (!j.IsConnected) continue;
            if (!quietOnly) j.ApplyChanges(this);
            else if (!j.ApplyChangesQuietly(this)) _jointLater[i] = true;
        }
    }

    /// <summary>Makes the constraints of pending joints whose bodies exist.</summary>
    private void FlushPendingJoints()
    {
        int w = 0;
        for (int r = 0; r < _pendingJoints.Count; r++)
        {
            Joint j = _pendingJoints[r];
            if (!j.Pending || j.IsConnected) continue;
            if (!j.IsActiveAndEnabled)
            {
                j.Pending = false;
                continue;
            }
            RigidBody? self = j.GetComponent<RigidBody>();
            RigidBody? other = j.ConnectedBody;
            bool ready = self?.Native != null && (other == null || (other.Native != null && other != self));
            if (!ready)
            {
                _pendingJoints[w++] = j;
                continue;
            }
            j.Pending = false;
            CreateJoint(j, self!, other);
        }
        _pendingJoints.RemoveRange(w, _pendingJoints.Count - w);
    }

    private void CreateJoint(Joint j, RigidBody self, RigidBody? other)
    {
        JBody body1 = other?.Native ?? Native.NullBody;
        JBody body2 = self.Native!;
        j.Build(this, body1, body2, self);
        Wake(self);
        Wake(other);
        j.Body = self;
        j.CreatedWith = other;
        self.Joints.Add(j);
        other?.Joints.Add(j);
        _joints.Add(j);
        if (other != null && !j.EnableCollision)
        {
            j.IgnoringCollision = true;
            var key = PairOf(body1, body2);
            j.IgnoredPair = key;
            _ignoredPairs[key] = _ignoredPairs.TryGetValue(key, out int n) ? n + 1 : 1;
        }
    }

    /// <summary>Removes a joint's constraints; with <paramref name="requeue"/> a still-active joint waits to be re-made.</summary>
    internal void DestroyJoint(Joint j, bool requeue)
    {
        if (_disposed) return;
        if (j.Body != null)
        {
            foreach (Constraint c in j.Constraints)
            {
                if (c.IsValid) Native.Remove(c);
            }
            j.Constraints.Clear();
            j.OnConstraintsRemoved();
            if (j.IgnoringCollision && _ignoredPairs.TryGetValue(j.IgnoredPair, out int n))
            {
                if (n <= 1) _ignoredPairs.Remove(j.IgnoredPair);
                else _ignoredPairs[j.IgnoredPair] = n - 1;
            }
            j.IgnoringCollision = false;
            // What the joint held lets go: a sleeping body must fall.
            Wake(j.Body);
            Wake(j.CreatedWith);
            j.Body.Joints.Remove(j);
            j.CreatedWith?.Joints.Remove(j);
            j.Body = null;
            j.CreatedWith = null;
            _joints.Remove(j);
        }
        if (requeue && j.IsActiveAndEnabled) QueueJoint(j);
        else j.Pending = false;
    }

    /// <summary>Wakes a sleeping body for the next step (nothing for none, a static or an awake one).</summary>
    internal static void Wake(RigidBody? rb)
    {
        JBody? nb = rb?.Native;
        if (nb != null && !nb.IsActive && nb.MotionType != Jitter2.Dynamics.MotionType.Static) nb.SetActivationState(true);
    }

    private static (ulong, ulong) PairOf(JBody a, JBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        return x < y ? (x, y) : (y, x);
    }

    internal bool IsIgnoredPair(JBody a, JBody b) => _ignoredPairs.Count > 0 && _ignoredPairs.ContainsKey(PairOf(a, b));
}
