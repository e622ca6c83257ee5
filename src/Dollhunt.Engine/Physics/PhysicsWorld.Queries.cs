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
    [ThreadStatic] private static Query? t_query;

    private Query StartQuery(int layerMask, bool hitTriggers)
    {
        Query q = t_query ??= new Query();
        q.World = this;
        q.Mask = layerMask;
        q.Triggers = hitTriggers;
        return q;
    }

    /// <summary>The nearest collider hit by a ray on the given layers (a bit mask); triggers are skipped unless asked for.</summary>
    /// <remarks>
    /// Only switched-on colliders are seen. A collider that contains the origin is not hit. <paramref name="direction"/>
    /// need not be normalised; <see cref="RaycastHit.distance"/> is in metres. Main thread or a parallel tick; allocates nothing.
    /// </remarks>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed) return false;
        Vec3 d = direction.normalized;
        if (d.sqrMagnitude < 0.5f || !origin.IsFinite || !(maxDistance > 0f)) return false;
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
        hit.collider = c;
        hit.distance = lambda;
        hit.point = origin + d * lambda;
        hit.normal = normal.ToV();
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
        var box = new JBoundingBox((center - Vec3.one * radius).ToJ(), (center + Vec3.one * radius).ToJ());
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
            if (c.isTrigger && !Triggers) return false;
            return (Mask & (1 << c.gameObject.layer)) != 0;
        }
    }
}
