using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// Which shapes stand between a camera and what it must keep in view (<see cref="Camera.Focus"/>): the desktop draws
/// them see-through. A bounding-sphere test, generous by design: a shape beside the line may count too.
/// </summary>
public static class Occlusion
{
    /// <summary>Height above the focus object's position that the line of sight aims at, metres (a body's middle).</summary>
    public const float FocusHeight = 0.6f;

    /// <summary>Shapes whose centres lie within this distance before the focus never count: they are its neighbours.</summary>
    public const float KeepNear = 1f;

    /// <summary>Shapes larger than this (bounding radius, metres) never count: the ground, walls, the sky.</summary>
    public const float MaxRadius = 6f;

    /// <summary>
    /// True when the sphere (<paramref name="center"/>, <paramref name="radius"/>) crosses the line from
    /// <paramref name="eye"/> to <paramref name="focus"/>, with its centre in front of the eye and more than
    /// <see cref="KeepNear"/> before the focus, and is no larger than <see cref="MaxRadius"/>.
    /// </summary>
    public static bool Blocks(Vec3 eye, Vec3 focus, Vec3 center, float radius)
    {
        if (radius > MaxRadius) return false;
        Vec3 line = focus - eye;
        float length = line.Magnitude;
        if (length < 1e-4f) return false;
        Vec3 dir = line * (1f / length);
        float along = Vec3.Dot(center - eye, dir);
        if (along <= 0 || along >= length - KeepNear) return false;
        Vec3 closest = eye + dir * along;
        return (closest - center).SqrMagnitude <= radius * radius;
    }
}
