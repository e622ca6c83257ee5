using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Bench;

/// <summary>
/// A straight stretch of flat, clear ground in a live level: level "Ground" under a metre-wide strip all along it
/// and nothing else (scenery, props, pickups) within reach of a walking doll. Found by ray and sphere queries, so a
/// level that moves its rocks or pickups still gets a lane without a table of coordinates to keep up.
/// </summary>
public readonly record struct OpenLane(Vec3 Start, Vec3 Direction, float Length, bool InLevel = true)
{
    private const float Sample = 0.5f;
    private const float HalfWidth = 0.5f;
    // A sphere from 0.1 m above the ground to a doll's height, as wide as its swinging arms and a little drift.
    private const float ClearRadius = 0.8f;
    private const float ClearCentre = 0.9f;
    private const float FlatTolerance = 0.01f;

    /// <summary>Headings tried in turn: a doll's own facing (+z) first, then the other axes, then the diagonals.</summary>
    private static readonly Vec3[] Headings =
    [
        new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0), new(0, 0, -1),
        new(0.70710677f, 0, 0.70710677f), new(-0.70710677f, 0, 0.70710677f), new(0.70710677f, 0, -0.70710677f), new(-0.70710677f, 0, -0.70710677f),
    ];

    /// <summary>
    /// The open lane of <paramref name="length"/> whose start is nearest <paramref name="near"/>, on the first heading
    /// that has one; null when the level has none within <paramref name="extent"/> metres of the origin.
    /// </summary>
    /// <param name="ignoredLayers">Layers that do not count as obstacles (the walking doll's own parts).</param>
    public static OpenLane? Find(PhysicsWorld world, LayerSettings layers, Vec3 near, float length, int ignoredLayers, float extent = 60f)
    {
        int ground = 1 << layers.NameToLayer("Ground");
        // A bounds volume encloses the whole arena; it meets only projectiles.
        int obstacles = ~(ignoredLayers | 1 << layers.NameToLayer("Bounds"));
        var found = new List<Collider>();
        foreach (Vec3 heading in Headings)
        {
            OpenLane? best = null;
            float bestDistance = float.PositiveInfinity;
            for (float x = -extent; x <= extent; x += 1f)
            {
                for (float z = -extent; z <= extent; z += 1f)
                {
                    float d = (new Vec3(x, 0, z) - new Vec3(near.X, 0, near.Z)).Magnitude;
                    if (d >= bestDistance) continue;
                    if (!GroundAt(world, new Vec3(x, 0, z), ground, out float y)) continue;
                    var lane = new OpenLane(new Vec3(x, y, z), heading, length);
                    if (!lane.IsOpen(world, ground, obstacles, found)) continue;
                    best = lane;
                    bestDistance = d;
                }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>The ground's height at the lane's start and everywhere along it, and nothing in the way.</summary>
    public bool IsOpen(PhysicsWorld world, int groundMask, int obstacleMask, List<Collider> scratch)
    {
        Vec3 side = Vec3.Cross(Vec3.Up, Direction) * HalfWidth;
        for (float s = 0f; s <= Length; s += Sample)
        {
            Vec3 p = Start + Direction * s;
            foreach (Vec3 q in (ReadOnlySpan<Vec3>)[p, p + side, p - side])
            {
                if (!GroundAt(world, q, groundMask, out float y) || MathF.Abs(y - Start.Y) > FlatTolerance) return false;
            }
            if (world.OverlapSphere(p + Vec3.Up * ClearCentre, ClearRadius, scratch, obstacleMask, hitTriggers: true) > 0) return false;
        }
        return true;
    }

    /// <summary>The height of level, walkable ground under <paramref name="p"/> (a ray down from 20 m above).</summary>
    private static bool GroundAt(PhysicsWorld world, Vec3 p, int groundMask, out float y)
    {
        y = 0f;
        if (!world.Raycast(new Vec3(p.X, 20f, p.Z), Vec3.Down, out RaycastHit hit, 60f)) return false;
        if ((groundMask & 1 << hit.Collider.GameObject.Layer) == 0 || hit.Normal.Y < 0.999f) return false;
        y = hit.Point.Y;
        return true;
    }

    public override string ToString() =>
        FormattableString.Invariant($"{(InLevel ? "" : "field beside the level: ")}({Start.X:0}, {Start.Z:0}) toward ({Direction.X:0.##}, {Direction.Z:0.##})");
}
