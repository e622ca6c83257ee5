/*
 * An immutable-by-convention pair is not enforced: the fields are writable, but the operators work
 * component by component and return new values, leaving their operands unchanged.
 */
namespace Dollhunt.Engine.Math;

/// <summary>
/// Two single-precision floats: screen and user-interface positions and sizes (pixels), anchors and pivots
/// (fractions 0 to 1). Level files write it as <c>[x, y]</c> or <c>{x: 0.5, y: 0.5}</c>.
/// </summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float x;
    public float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 zero => default;
    public static Vec2 one => new(1, 1);
    public static Vec2 half => new(0.5f, 0.5f);

    /// <summary>
    /// Avoids the square root, so it suits comparing lengths: (3, 4) gives 25 here and 5 from
    /// magnitude.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    /// <summary>
    /// Dividing by zero does not throw; components become infinite, or NaN where they were 0.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);

    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// Exact comparison without tolerance. Unlike Quat, which uses float.Equals, a vector holding
    /// NaN does not equal itself.
    /// </summary>
    public readonly bool Equals(Vec2 other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vec2 a, Vec2 b) => a.Equals(b);
    public static bool operator !=(Vec2 a, Vec2 b) => !a.Equals(b);

    /// <summary>
    /// Rounds to three decimals with a point in every culture, so distinct vectors can print alike.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
