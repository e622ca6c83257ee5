using Dollhunt.Engine.Math;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private int _queryMask;
    private bool _queryTriggers;

    /// <summary>The nearest collider hit by a ray on the given layers (a bit mask); triggers are skipped unless asked for.</summary>
    /// <remarks>
    /// Only switched-on colliders are seen. A collider that contains the origin is not hit. <paramref name="direction"/>
    /// need not be normalised; <see cref="RaycastHit.distance"/> is in metres. Main thread; allocates nothing.
    /// </remarks>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed) return false;
        Vec3 d = direction.normalized;
        if (d.sqrMagnitude < 0.5f || !origin.IsFinite || !(maxDistance > 0f)) return false;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : Native.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found) return false;
        Collider? c = ColliderOf(proxy);
        if (c == null) return false;
        hit.collider = c;
        hit.distance = lambda;
        hit.point = origin + d * lambda;
        hit.normal = normal.ToV();
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accepts(ColliderOf(proxy));

    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    private bool Accepts(Collider? c)
    {
        if (c == null) return false;
        if (c.isTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << c.gameObject.layer)) != 0;
    }

    /// <summary>
    /// Every switched-on collider on the given layers that overlaps a sphere, into <paramref name="results"/> (cleared
    /// first); returns the count. Triggers only when asked for. Main thread; allocates nothing once the lists have grown.
    /// </summary>
    public int OverlapSphere(Vec3 center, float radius, List<Collider> results, int layerMask = ~0, bool hitTriggers = false)
    {
        results.Clear();
        if (_disposed || !(radius > 0f)) return 0;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var box = new JBoundingBox((center - Vec3.one * radius).ToJ(), (center + Vec3.one * radius).ToJ());
        _queryCandidates.Clear();
        Native.DynamicTree.Query(_queryCandidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = center.ToJ();
        foreach (IDynamicTreeProxy proxy in _queryCandidates)
        {
            Collider? col = ColliderOf(proxy);
            if (!Accepts(col) || results.Contains(col!)) continue;
            if (proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            JQuaternion orientation = shape.RigidBody.Orientation;
            JVector relative = shape.RigidBody.Position - c;
            if (NarrowPhase.Overlap(sphere, shape, orientation, relative)) results.Add(col!);
        }
        _queryCandidates.Clear();
        return results.Count;
    }
}
