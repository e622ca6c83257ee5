using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Geometry;

/// <summary>A cutting plane: the points x with normal·x + distance = 0; the normal is a unit vector.</summary>
public readonly struct Plane
{
    public readonly Vec3 normal;
    public readonly float distance;

    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised here).</summary>
    public Plane(Vec3 normal, Vec3 point)
    {
        this.normal = normal.normalized;
        distance = -Vec3.Dot(this.normal, point);
    }

    private Plane(Vec3 unitNormal, float distance)
    {
        normal = unitNormal;
        this.distance = distance;
    }

    /// <summary>Signed distance: positive on the side the normal faces.</summary>
    public float GetDistanceToPoint(Vec3 point) => Vec3.Dot(normal, point) + distance;

    /// <summary>The same plane in the local space of an object at <paramref name="position"/>, <paramref name="rotation"/>, <paramref name="scale"/>.</summary>
    /// <remarks>Distances in the result are local units; the scale must have no zero component.</remarks>
    public Plane ToLocal(Vec3 position, Quat rotation, Vec3 scale)
    {
        Vec3 n = Quat.Inverse(rotation) * normal;
        n = new Vec3(n.x * scale.x, n.y * scale.y, n.z * scale.z);
        float length = n.magnitude;
        // World d(x) = n·x + d with x = p + R·S·l: n·p + d + (S·Rᵀn)·l.
        float d = Vec3.Dot(normal, position) + distance;
        return new Plane(n / length, d / length);
    }
}
