using System.Diagnostics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly ContactTracker _tracker;
    private readonly LayerFilter _layerFilter;
    private readonly TriggerFilter _triggerFilter;

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is ColliderShape cs) return cs.Owner;
        if (proxy is Shape s && _shapeOwners.TryGetValue(s.ShapeId, out Collider? c)) return c;
        return null;
    }

    private Collider? ColliderOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out Collider? c) ? c : null;

    /// <summary>A body shape's collider: a wrapped shape carries it, a plain one is found by its id.</summary>
    internal Collider? ColliderOf(RigidBodyShape shape) => shape is ColliderShape cs ? cs.Owner : ColliderOf(shape.ShapeId);

    /// <summary>Pairs touching after the last step (the contact callbacks' view).</summary>
    public int ContactCount => _tracker.ContactCount;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int OverlapCount => _tracker.OverlapCount;

    /// <summary>
    /// Delivers the step's contact begin, stay and end callbacks, then trigger enter and exit callbacks, to the active
    /// and enabled components of each collider's object and of its body's object. Main thread.
    /// </summary>
    internal void DispatchCallbacks()
    {
        if (_disposed) return;
        long t0 = Stopwatch.GetTimestamp();
        _tracker.Dispatch();
        _timings.callbacks = Ms(Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>
    /// Decides every pair the broad phase finds, in this order: one collision group (the parts of one ragdoll) never
    /// collides; then the layer matrix; then joined bodies. A pair with a trigger is answered here with a cheap overlap
    /// test and never reaches the narrow phase. Runs on worker threads when stepping threaded; reads only state that
    /// changes between steps.
    /// </summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _world;
        private readonly LayerSettings _layers;

        public LayerFilter(PhysicsWorld world)
        {
            _world = world;
            _layers = world.Scene.Host.Layers;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Nearly every proxy is a collider's own shape: a sealed type, so testing for it is one type compare (a cast
            // to RigidBodyShape walks the class chain), and the collider comes with it.
            RigidBodyShape? sa, sb;
            Collider? a, b;
            // A plain shape (a collider centred in its body) is found by its id.
            if (proxyA is ColliderShape ca) (sa, a) = (ca, ca.Owner);
            else (sa, a) = proxyA is RigidBodyShape pa ? (pa, _world.ColliderOf(pa.ShapeId)) : (null, _world.ColliderOf(proxyA));
            if (proxyB is ColliderShape cb) (sb, b) = (cb, cb.Owner);
            else (sb, b) = proxyB is RigidBodyShape pb ? (pb, _world.ColliderOf(pb.ShapeId)) : (null, _world.ColliderOf(proxyB));
            JBody? ba = sa?.RigidBody, bb = sb?.RigidBody;
            if (ba?.Tag is RigidBody ra && bb?.Tag is RigidBody rb && ra.Group != 0 && ra.Group == rb.Group) return false;
            if (a == null || b == null) return true;
            if (!_layers.ShouldCollide(a.gameObject.layer, b.gameObject.layer)) return false;
            if (ba != null && bb != null && _world.IsIgnoredPair(ba, bb)) return false;
            if (a.isTrigger || b.isTrigger)
            {
                // Scenery never enters a trigger: a static volume touching the static floor is no overlap.
                bool eitherMoves = !IsStatic(ba) || !IsStatic(bb);
                if (eitherMoves && sa != null && sb != null && Overlaps(sa, sb)) _world._tracker.RecordOverlap(a, b);
                return false;
            }
            return true;
        }

        private static bool IsStatic(JBody? body) => body == null || body.MotionType == Jitter2.Dynamics.MotionType.Static;

        /// <summary>Bounding boxes first, then an exact overlap test of the two convex shapes (no contact points).</summary>
        private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
        {
            JBoundingBox boxA = a.WorldBoundingBox, boxB = b.WorldBoundingBox;
            if (JBoundingBox.Disjoint(boxA, boxB)) return false;
            ref RigidBodyData da = ref a.RigidBody.Data;
            ref RigidBodyData db = ref b.RigidBody.Data;
            return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
        }
    }

    /// <summary>Records touching solid pairs for the contact tracker; Jitter2's own filter decides what is kept.</summary>
    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        // Resting and sliding pairs sit within a hair of each other; this much gap still counts as touching.
        private const float TouchSlop = 0.005f;

        private readonly PhysicsWorld _world;
        private readonly INarrowPhaseFilter? _inner;

        public TriggerFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
        {
            _world = world;
            _inner = inner;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Collider? a = _world.ColliderOf(shapeA);
            Collider? b = _world.ColliderOf(shapeB);
            // Trigger pairs are answered in the broad phase; one can only arrive here if its flag changed mid-step.
            if (a != null && b != null && (a.isTrigger || b.isTrigger)) return false;
            bool keep = _inner == null || _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (keep && a != null && b != null && penetration >= -TouchSlop) _world._tracker.RecordTouch(a, b, pointA.ToV(), normal.ToV(), ContactTracker.PairKey(shapeA.ShapeId, shapeB.ShapeId));
            return keep;
        }
    }
}
