using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Runner;

/// <summary>A cutting plane: the points x with normal·x + distance = 0.</summary>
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

    public float GetDistanceToPoint(Vec3 point) => Vec3.Dot(normal, point) + distance;
}
