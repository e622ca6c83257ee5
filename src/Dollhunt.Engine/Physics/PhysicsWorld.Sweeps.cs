using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Continuous detection only for the bodies whose sweep could find something this step (docs/physics.md,
/// "Continuous detection"). Jitter2 sweeps every body with <c>EnableCcd</c> against every shape its swept box meets,
/// in up to four passes; a walking foot's swept box meets the ground only when the ground is within the foot's travel.
/// </summary>
/// <remarks>
/// Before the step every awake continuous body leaves Jitter2's sweep list, unless its swept box has outgrown its box
/// in the broad-phase tree (then it is swept as before). Jitter2's pair pass then asks the broad-phase filter about
/// exactly the pairs whose boxes meet, which are all the pairs its sweep would test, because the tree holds every pair
/// whose tree boxes meet; a pair the filter lets through that the sweep would test (a dynamic side, fast enough) puts
/// the body back on the list before the sweep runs. The bodies keep their <c>EnableCcd</c> flag, so their swept boxes
/// and Jitter2's setters are as before. The sweep meets the same pairs and finds the same contacts; what it no longer
/// does is re-insert the bodies left off the list in the tree at each later pass, which can change the order of the
/// tree's pairs and so of contacts made later (docs/physics.md).
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _continuous = new();
    private readonly Lock _sweepGate = new();
    private int _sweptBodies;
    // Bodies still waiting in this step: most pairs meet none and return at once.
    private volatile int _waiting;

    /// <summary>Continuous bodies Jitter2 swept in the last step.</summary>
    public int SweptBodies => _sweptBodies;

    /// <summary>Keeps every continuous body on Jitter2's sweep list, as its <c>EnableCcd</c> does: the yardstick the decision is held to.</summary>
    internal bool SweepEveryContinuousBody { get; set; }

    private void SetContinuous(RigidBody rb, bool on)
    {
        rb.SweepPending = false;
        if (on)
        {
            if (!_continuous.Contains(rb)) _continuous.Add(rb);
        }
        else
        {
            _continuous.Remove(rb);
        }
        rb.Native!.EnableCcd = on;
    }

    /// <summary>
    /// Before the step: a continuous body whose swept box (Jitter2's, as the last step and any push since left it)
    /// still lies inside its box in the broad-phase tree waits for a pair to need it (<see cref="NoteSweptPair"/>);
    /// the others go on Jitter2's sweep list at once. Every continuous body keeps its <c>EnableCcd</c> flag, so its
    /// boxes, the tree and every setter behave as they do for a swept body: only the list is decided here.
    /// </summary>
    private void DecideSweeps()
    {
        List<JBody> list = JitterInternals.SweptBodies(Native);
        HashSet<JBody> set = JitterInternals.SweptBodySet(Native);
        // Between steps the list holds only flagged bodies, all of them continuous ones of this world.
        list.Clear();
        set.Clear();
        int swept = 0, waiting = 0;
        ReadOnlySpan<Jitter2.Collision.DynamicTree.Node> nodes = Native.DynamicTree.Nodes;
        for (int i = 0; i < _continuous.Count; i++)
        {
            RigidBody rb = _continuous[i];
            JBody nb = rb.Native!;
            ref RigidBodyData data = ref nb.Data;
            rb.SweepPending = false;
            // Jitter2's sweep passes over a body asleep and still.
            if (!SweepEveryContinuousBody && !data.IsActive && data.Velocity == JVector.Zero && data.AngularVelocity == JVector.Zero) continue;
            bool held = !SweepEveryContinuousBody && nb.Shapes.Count > 0;
            var shapes = nb.Shapes;
            for (int s = 0; s < shapes.Count && held; s++)
            {
                RigidBodyShape shape = shapes[s];
                int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
                held = node >= 0 && node < nodes.Length && Holds(nodes[node].ExpandedBox, shape.WorldBoundingBox);
            }
            if (held)
            {
                rb.SweepPending = true;
                waiting++;
                continue;
            }
            list.Add(nb);
            set.Add(nb);
            swept++;
        }
        _sweptBodies = swept;
        _waiting = waiting;
    }

    private static bool Holds(in Jitter2.Collision.TreeBox tree, in JBoundingBox box) =>
        tree.Min.X <= box.Min.X && tree.Min.Y <= box.Min.Y && tree.Min.Z <= box.Min.Z
        && tree.Max.X >= box.Max.X && tree.Max.Y >= box.Max.Y && tree.Max.Z >= box.Max.Z;

    /// <summary>
    /// A pair whose boxes meet, let through by the broad-phase filter: a waiting continuous body on either side is
    /// swept when Jitter2's sweep would test the pair (one side dynamic, the relative speed at its threshold or more,
    /// counted with extents at least as large as its own). Runs on Jitter2's workers in a threaded step.
    /// </summary>
    internal void NoteSweptPair(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (_waiting == 0 || proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return;
        RigidBody? ra = Tagged(a.RigidBody), rb = Tagged(b.RigidBody);
        bool waitA = ra is { SweepPending: true }, waitB = rb is { SweepPending: true };
        if (!waitA && !waitB) return;
        // The sweep passes ask the filter again; a body swept by then is on the list already.
        if (JitterInternals.IsSweeping(Native)) return;
        if (!WouldSweep(a, b)) return;
        if (waitA) Sweep(ra!, a.RigidBody);
        if (waitB) Sweep(rb!, b.RigidBody);
    }

    /// <summary>Jitter2's test of a pair its sweep would try: one side dynamic, and the relative speed at its threshold.</summary>
    private bool WouldSweep(RigidBodyShape a, RigidBodyShape b)
    {
        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
        float speed = (db.Velocity - da.Velocity).Length()
            + Extent(a.WorldBoundingBox, da.Position) * da.AngularVelocity.Length()
            + Extent(b.WorldBoundingBox, db.Position) * db.AngularVelocity.Length();
        return speed >= Native.CcdVelocityThreshold;
    }

    /// <summary>Jitter2's reach of a shape about its body (its <c>AngularExtent</c>), from a box at least as large.</summary>
    private static float Extent(in JBoundingBox box, in JVector position) =>
        JVector.Max(JVector.Abs(box.Min - position), JVector.Abs(box.Max - position)).Length();

    private void Sweep(RigidBody rb, JBody nb)
    {
        lock (_sweepGate)
        {
            if (!rb.SweepPending) return;
            rb.SweepPending = false;
            _waiting--;
            JitterInternals.SweptBodies(Native).Add(nb);
            JitterInternals.SweptBodySet(Native).Add(nb);
            _sweptBodies++;
        }
    }

    private static RigidBody? Tagged(JBody body)
    {
        object? tag = body.Tag;
        return tag != null && tag.GetType() == typeof(RigidBody) ? System.Runtime.CompilerServices.Unsafe.As<RigidBody>(tag) : null;
    }
}
