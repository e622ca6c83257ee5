using System.Runtime.CompilerServices;
using Dollhunt.Engine.Math;
using Jitter2.LinearMath;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Conversions between the engine's maths types and Jitter2's. Both use the same numbers (no handedness
/// flip): Jitter2's Hamilton quaternions and ordinary cross product give the left-handed world's values.
/// </summary>
internal static class Conversions
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 ToV(this in JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat ToQ(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
