using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Geometry;

/// <summary>A cutting plane: the points x with normal·x + distance = 0; the normal is a unit vector.</summary>
public readonly struct Plane
{
    public readonly Vec3 Normal;
    public readonly float Distance;

    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised here).</summary>
    public Plane(Vec3 normal, Vec3 point)
    {
        this.Normal = normal.Normalized;
        Distance = -Vec3.Dot(this.Normal, point);
    }

    private Plane(Vec3 unitNormal, float distance)
    {
        Normal = unitNormal;
        Distance = distance;
    }

    /// <summary>Signed distance: positive on the side the normal faces.</summary>
    public float GetDistanceToPoint(Vec3 point) => Vec3.Dot(Normal, point) + Distance;

    /// <summary>The same plane in the local space of an object at <paramref name="position"/>, <paramref name="rotation"/>, <paramref name="scale"/>.</summary>
    /// <remarks>Distances in the result are local units; the scale must have no zero component.</remarks>
    public Plane ToLocal(Vec3 position, Quat rotation, Vec3 scale)
    {
        Vec3 n = Quat.Inverse(rotation) * Normal;
        n = new Vec3(n.X * scale.X, n.Y * scale.Y, n.Z * scale.Z);
        float length = n.Magnitude;
        // World d(x) = n·x + d with x = p + R·S·l: n·p + d + (S·Rᵀn)·l.
        float d = Vec3.Dot(Normal, position) + Distance;
        return new Plane(n / length, d / length);
    }
}
