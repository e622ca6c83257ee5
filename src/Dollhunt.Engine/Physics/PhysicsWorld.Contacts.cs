using System.Diagnostics;
using System.Runtime.CompilerServices;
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
        if (ColliderShape.Of(proxy) is { } cs) return cs.Owner;
        if (proxy is Shape s && _shapeOwners.TryGetValue(s.ShapeId, out Collider? c)) return c;
        return null;
    }

    private Collider? ColliderOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out Collider? c) ? c : null;

    /// <summary>A body shape's collider: a wrapped shape carries it, a plain one is found by its id.</summary>
    internal Collider? ColliderOf(RigidBodyShape shape) => ColliderShape.Of(shape) is { } cs ? cs.Owner : ColliderOf(shape.ShapeId);

    /// <summary>
    /// The proxy as a body shape, or null. The shapes the engine makes are told by exact type tests, which precompiled
    /// code makes with inline compares, where a cast to their base class calls a helper that walks the class chain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static RigidBodyShape? ShapeOf(IDynamicTreeProxy? proxy)
    {
        if (proxy == null) return null;
        if (proxy.GetType() == typeof(CapsuleShape) || proxy.GetType() == typeof(BoxShape) || proxy.GetType() == typeof(SphereShape)
            || proxy.GetType() == typeof(ColliderShape)) return Unsafe.As<RigidBodyShape>(proxy);
        return proxy as RigidBodyShape;
    }

    /// <summary>
    /// Moves a body into another collision group (0: none). The tree decided the body's pairs with the old group, so its
    /// shapes leave the tree under that group (taking exactly the pairs stored for them) and come back under the new
    /// one (gaining exactly the pairs the new group allows). Main thread, between steps.
    /// </summary>
    internal void SetCollisionGroup(RigidBody rb, int group)
    {
        if (rb.Group == group) return;
        JBody? nb = rb.Native;
        if (nb == null || _disposed || nb.Shapes.Count == 0)
        {
            rb.Group = group;
            return;
        }
        TickBatch.Forbid("Changing a collision group");
        Jitter2.Collision.DynamicTree tree = Native.DynamicTree;
        _regrouped.Clear();
        foreach (RigidBodyShape shape in nb.Shapes)
        {
            _regrouped.Add((shape, tree.IsActive(shape)));
            tree.RemoveProxy(shape);
        }
        rb.Group = group;
        foreach ((RigidBodyShape shape, bool active) in _regrouped) tree.AddProxy(shape, active);
        _regrouped.Clear();
    }

    private readonly List<(RigidBodyShape Shape, bool Active)> _regrouped = new();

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
        _timings.Callbacks = Ms(Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>
    /// Decides every pair the broad phase finds, in this order: the layer matrix; then joined bodies. A pair with a
    /// trigger is answered here with a cheap overlap test and never reaches the narrow phase. One collision group's
    /// pairs never get here: the tree refuses them (<see cref="PotentialPair"/>). Runs on worker threads when stepping
    /// threaded; reads only state that changes between steps.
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
            if (!Collides(proxyA, proxyB)) return false;
            // A pair Jitter2 would sweep may need a continuous body on its sweep list (PhysicsWorld.Sweeps.cs).
            _world.NoteSweptPair(proxyA, proxyB);
            return true;
        }

        private bool Collides(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            RigidBodyShape? sa = ShapeOf(proxyA), sb = ShapeOf(proxyB);
            JBody? ba = sa?.RigidBody, bb = sb?.RigidBody;
            Collider? a = sa != null ? _world.ColliderOf(sa) : _world.ColliderOf(proxyA);
            Collider? b = sb != null ? _world.ColliderOf(sb) : _world.ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (!_layers.ShouldCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
            if (ba != null && bb != null && _world.IsIgnoredPair(ba, bb)) return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                // Scenery never enters a trigger: a static volume touching the static floor is no overlap.
                bool eitherMoves = !IsStatic(ba) || !IsStatic(bb);
                if (eitherMoves && sa != null && sb != null && Overlaps(sa, sb)) _world._tracker.RecordOverlap(a, b);
                return false;
            }
            return true;
        }

        /// <summary>
        /// The tree's test of a pair, before the pair is stored: shapes of one body never pair up (Jitter2's own rule),
        /// nor do bodies of one collision group. Most overlapping pairs among walking dolls are one doll's own parts;
        /// refused here, they never enter the pair set, so no step enumerates them again. The group is the only input
        /// that can change, and it changes through <see cref="SetCollisionGroup"/>, which takes the body's shapes out of
        /// the tree under the old group and puts them back under the new one: the set always holds exactly the pairs
        /// this test lets in. The tree asks again at every step of every stored pair (and of each continuous sweep), so
        /// this stays a few loads. An instance method: a delegate to it needs no argument-shuffling thunk.
        /// </summary>
        public bool PotentialPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            RigidBodyShape? sa = ShapeOf(proxyA), sb = ShapeOf(proxyB);
            if (sa == null || sb == null) return true;
            JBody ba = sa.RigidBody, bb = sb.RigidBody;
            if (ba == bb) return false;
            return BodyOf(ba) is not { Group: not 0 } ra || BodyOf(bb) is not { } rb || ra.Group != rb.Group;
        }

        /// <summary>The engine's body of a Jitter2 body, or null (an exact type test, as <see cref="ColliderShape.Of"/>).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static RigidBody? BodyOf(JBody? body)
        {
            object? tag = body?.Tag;
            return tag != null && tag.GetType() == typeof(RigidBody) ? Unsafe.As<RigidBody>(tag) : null;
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
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger)) return false;
            bool keep = _inner == null || _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (keep && a != null && b != null && penetration >= -TouchSlop) _world._tracker.RecordTouch(a, b, pointA.ToV(), normal.ToV(), ContactTracker.PairKey(shapeA.ShapeId, shapeB.ShapeId));
            return keep;
        }
    }
}
