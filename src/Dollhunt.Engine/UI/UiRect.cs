using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the bottom left of the window (like pointer positions).</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public UiRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>Left edge, pixels from the window's left.</summary>
    public float X { get; }

    /// <summary>Bottom edge, pixels from the window's bottom.</summary>
    public float Y { get; }

    public float Width { get; }
    public float Height { get; }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vec2 Min => new(X, Y);
    public Vec2 Size => new(Width, Height);

    /// <summary>True when the point (pixels, bottom-left origin) lies inside or on the edge.</summary>
    public bool Contains(float px, float py) => px >= X && px <= X + Width && py >= Y && py <= Y + Height;

    public bool Equals(UiRect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);

    public override string ToString() => FormattableString.Invariant($"[x {X:0.#}, y {Y:0.#}, w {Width:0.#}, h {Height:0.#}]");
}
