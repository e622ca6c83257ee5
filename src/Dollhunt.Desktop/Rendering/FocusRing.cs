using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The one look of the keyboard and gamepad focus, on level controls and on the menus alike: a warm yellow ring just
/// outside the control with a dark edge, so it reads on sky, grass, sand and the dark panels.
/// </summary>
internal static class FocusRing
{
    public static readonly RColor Yellow = new(255, 214, 64, 255);
    private static readonly RColor Edge = new(20, 20, 30, 160);

    /// <param name="r">The control's rectangle in window pixels.</param>
    /// <param name="radius">Its corner radius in pixels.</param>
    /// <param name="scale">Pixels per reference pixel, so the ring keeps its weight as the interface scales.</param>
    public static void Draw(Rectangle r, float radius, float scale)
    {
        Ring(r, radius, 10f * scale, 9f * scale, Edge);
        Ring(r, radius, 6f * scale, 7f * scale, Yellow);
    }

    /// <summary>A rounded ring of the given width whose inner edge lies <paramref name="gap"/> outside the rectangle.</summary>
    public static void Ring(Rectangle r, float radius, float width, float gap, RColor color)
    {
        float o = gap + width;
        var outer = new Rectangle(r.X - o, r.Y - o, r.Width + 2 * o, r.Height + 2 * o);
        float rr = radius + o;
        Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(outer, rr), Segments(rr), MathF.Max(1f, width), color);
    }

    public static float Roundness(Rectangle r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    public static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 6, 24);
}
