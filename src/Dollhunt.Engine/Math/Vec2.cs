/*
 * Holds a mutable pair of floats with component-wise arithmetic; each operator builds a new value
 * and leaves its operands alone. Both equality operators and the object overload go through the
 * typed Equals, so they share one rule.
 */
namespace Dollhunt.Engine.Math;

/// <summary>
/// Two single-precision floats: screen and user-interface positions and sizes (pixels), anchors and pivots
/// (fractions 0 to 1). Level files write it as <c>[x, y]</c> or <c>{x: 0.5, y: 0.5}</c>.
/// </summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X;
    public float Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1, 1);
    public static Vec2 Half => new(0.5f, 0.5f);

    /// <summary>
    /// Skips the square root, so compare it with a squared length: (3, 4) gives 25 here and 5 from
    /// Magnitude.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y;
    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    /// <summary>
    /// A zero divisor doesn't throw: float division yields infinities, or NaN for a zero component.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);

    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);

    /// <summary>
    /// Exact comparison with no tolerance; a NaN component makes the result false, even against
    /// itself.
    /// </summary>
    public readonly bool Equals(Vec2 other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Vec2 a, Vec2 b) => a.Equals(b);
    public static bool operator !=(Vec2 a, Vec2 b) => !a.Equals(b);

    /// <summary>
    /// Invariant formatting keeps the decimal point in every culture; at most three decimals are
    /// shown, so 0.12345 prints as 0.123.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
}
