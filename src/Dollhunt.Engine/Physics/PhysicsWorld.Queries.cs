using Dollhunt.Engine.Math;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly DynamicTree.RayCastFilterPost RayPost = RayPostFilter;

    // A query's mask and flags live in one object per thread, so that parallel ticks may cast rays at once (Jitter2's
    // tree keeps its traversal stack per thread and is only read).
    [ThreadStatic] private static Query? _threadQuery;

    private Query StartQuery(int layerMask, bool hitTriggers)
    {
        Query q = _threadQuery ??= new Query();
        q.World = this;
        q.Mask = layerMask;
        q.Triggers = hitTriggers;
        return q;
    }

    /// <summary>The nearest collider hit by a ray on the given layers (a bit mask); triggers are skipped unless asked for.</summary>
    /// <remarks>
    /// Only switched-on colliders are seen. A collider that contains the origin is not hit. <paramref name="direction"/>
    /// need not be normalised; <see cref="RaycastHit.Distance"/> is in metres. Main thread or a parallel tick; allocates nothing.
    /// </remarks>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed) return false;
        Vec3 d = direction.Normalized;
        if (d.SqrMagnitude < 0.5f || !origin.IsFinite || !(maxDistance > 0f)) return false;
        Query q = StartQuery(layerMask, hitTriggers);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), q.Pre, RayPost, out proxy, out normal, out lambda)
            : Native.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, q.Pre, RayPost, out proxy, out normal, out lambda);
        q.World = null;
        if (!found) return false;
        Collider? c = ColliderOf(proxy);
        if (c == null) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + d * lambda;
        hit.Normal = normal.ToV();
        return true;
    }

    /// <summary>
    /// The ray of <see cref="Raycast"/> against one collider only: true when <see cref="Raycast"/> would count a hit on
    /// <paramref name="collider"/> itself (switched on in this world, on the mask's layers, a trigger only when asked
    /// for, a shape hit before <paramref name="maxDistance"/> and not from inside); <paramref name="hit"/> is its
    /// nearest hit on that collider.
    /// </summary>
    /// <remarks>
    /// No broad-phase search: a caller that only needs to know whether anything is hit can first try the collider it
    /// hit last, and search only when that misses. Main thread or a parallel tick; allocates nothing.
    /// </remarks>
    public bool RaycastCollider(Collider collider, Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !collider.Registered || collider.Native is not { } body || body.World != Native) return false;
        if (collider.IsTrigger && !hitTriggers || (layerMask & (1 << collider.GameObject.Layer)) == 0) return false;
        Vec3 d = direction.Normalized;
        if (d.SqrMagnitude < 0.5f || !origin.IsFinite || !(maxDistance > 0f)) return false;
        // The tree's ray starts with float.MaxValue for an endless ray and keeps a hit only below it.
        float best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        JVector o = origin.ToJ(), dir = d.ToJ();
        JVector bestNormal = default;
        bool found = false;
        List<RigidBodyShape> shapes = collider.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape shape = shapes[i];
            if (shape.RigidBody != body || ColliderOf(shape) != collider) continue;
            if (!shape.RayCast(o, dir, out JVector normal, out float lambda) || !(lambda < best)) continue;
            if (!RayPostFilter(new DynamicTree.RayCastResult { Entity = shape, Lambda = lambda, Normal = normal })) continue;
            best = lambda;
            bestNormal = normal;
            found = true;
        }
        if (!found) return false;
        hit.Collider = collider;
        hit.Distance = best;
        hit.Point = origin + d * best;
        hit.Normal = bestNormal.ToV();
        return true;
    }

    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Every switched-on collider on the given layers that overlaps a sphere, into <paramref name="results"/> (cleared
    /// first); returns the count. Triggers only when asked for. Main thread or a parallel tick; allocates nothing once
    /// the lists have grown.
    /// </summary>
    public int OverlapSphere(Vec3 center, float radius, List<Collider> results, int layerMask = ~0, bool hitTriggers = false)
    {
        results.Clear();
        if (_disposed || !(radius > 0f)) return 0;
        Query q = StartQuery(layerMask, hitTriggers);
        var box = new JBoundingBox((center - Vec3.One * radius).ToJ(), (center + Vec3.One * radius).ToJ());
        List<IDynamicTreeProxy> candidates = q.Candidates;
        candidates.Clear();
        Native.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = center.ToJ();
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            Collider? col = ColliderOf(proxy);
            if (!q.Accepts(col) || results.Contains(col!)) continue;
            if (proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            JQuaternion orientation = shape.RigidBody.Orientation;
            JVector relative = shape.RigidBody.Position - c;
            if (NarrowPhase.Overlap(sphere, shape, orientation, relative)) results.Add(col!);
        }
        candidates.Clear();
        q.World = null;
        return results.Count;
    }

    /// <summary>One thread's query in progress: the world, the layer mask and whether triggers count.</summary>
    private sealed class Query
    {
        public PhysicsWorld? World;
        public int Mask;
        public bool Triggers;
        public readonly List<IDynamicTreeProxy> Candidates = new();
        public readonly DynamicTree.RayCastFilterPre Pre;

        public Query() => Pre = proxy => Accepts(World!.ColliderOf(proxy));

        public bool Accepts(Collider? c)
        {
            if (c == null) return false;
            if (c.IsTrigger && !Triggers) return false;
            return (Mask & (1 << c.GameObject.Layer)) != 0;
        }
    }
}
