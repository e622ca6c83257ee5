namespace Dollhunt.Desktop.Front;

/// <summary>A rectangle in window pixels, top-left origin (raylib's), where a menu entry is drawn and takes the pointer.</summary>
internal readonly record struct MenuRect(float X, float Y, float W, float H)
{
    public bool Contains(float x, float y) => x >= X && x < X + W && y >= Y && y < Y + H;

    public float Right => X + W;
    public float Bottom => Y + H;
}
