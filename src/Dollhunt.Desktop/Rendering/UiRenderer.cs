/*
 * Each frame enters through Draw, which stores the screen height that the later y flips need, then
 * paints in layers: world-space elements first, canvases over them, joysticks on top. Both kinds
 * of interface are flattened into one shared element list and go through DrawElement, which paints
 * an element's image and then its text. Button state changes only the look here: the app sets the
 * hovered, pressed and focused buttons, and DrawImage turns them into tints and rings. The helpers
 * draw at once with Raylib, so the order of calls decides what covers what.
 */
using System.Numerics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Raylib_cs;
using EColor = Dollhunt.Engine.Rendering.Color;
using EImage = Dollhunt.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// Draws the level's user interface over the 3D view: screen-space canvases in <see cref="UiTree"/> order, then
/// world-space elements at their objects' projected positions, and the floating joystick.
/// </summary>
/// <remarks>
/// Engine rectangles have a bottom-left origin; Raylib's 2D drawing a top-left one, so every rectangle is flipped
/// once here (<see cref="ToScreen"/>). Colours are linear in the engine and drawn sRGB-encoded.
/// </remarks>
internal sealed class UiRenderer
{
    private readonly FontSet _fonts;
    /// <summary>
    /// Scratch list for both kinds of interface: DrawWorldUi empties and refills it for each
    /// world-space root, and Draw then hands it to UiTree.Flatten. Its contents hold only until the
    /// next refill, so draw them before flattening anything else.
    /// </summary>
    private readonly List<UiElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldSpaceUi> _worldUi = new();
    private readonly List<FloatingJoystick> _sticks = new();
    /// <summary>
    /// Height of the current frame in pixels. Draw must set it before any drawing, since ToScreen
    /// and DrawJoysticks subtract from it to turn y upside down.
    /// </summary>
    private int _screenH;
    /// <summary>
    /// Eight directions for the text outline. The diagonals use 0.7 so that their length, about
    /// 0.99, matches the straight ones and the outline is evenly thick. The loop in DrawText counts
    /// to a fixed 8, so change both together.
    /// </summary>
    private static readonly Vector2[] Outline =
    [
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    public UiRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>The button under the pointer, drawn highlighted; set by the app each frame.</summary>
    public Button? Hovered { get; set; }

    /// <summary>The button being pressed, drawn darker.</summary>
    public Button? Pressed { get; set; }

    /// <summary>The button with the keyboard/gamepad focus, drawn with a thick light ring.</summary>
    public Button? Focused { get; set; }

    public void Draw(Scene scene, in CameraView view, int width, int height)
    {
        _screenH = height;
        DrawWorldUi(scene, view, width, height);
        UiTree.Flatten(scene, width, height, _elements, _canvases);
        foreach (UiElement e in _elements) DrawElement(e);
        DrawJoysticks(scene);
    }

    private void DrawWorldUi(Scene scene, in CameraView view, int width, int height)
    {
        _worldUi.Clear();
        scene.FindObjectsOfType(_worldUi);
        foreach (WorldSpaceUi w in _worldUi)
        {
            if (!w.Enabled) continue;
            // An element whose position does not project onto the view is skipped whole, children
            // included. The depth goes on to GetScreenRect, which also yields the scale for the
            // subtree's fonts, corners and outlines.
            if (!ViewMath.WorldToScreen(view, w.Transform.Position, width, height, out Vec2 screen, out float depth)) continue;
            UiRect root = w.GetScreenRect(screen, depth, width, height, out float scale);
            _elements.Clear();
            UiTree.FlattenSubtree(w.GameObject, root, scale, _elements);
            foreach (UiElement e in _elements) DrawElement(e);
        }
    }

    /// <summary>
    /// The image comes first so that a label on the same object lies over it. A label without a
    /// button of its own looks to its parent's, and fades to 45% when that button is off.
    /// </summary>
    private void DrawElement(in UiElement e)
    {
        GameObject go = e.GameObject;
        EImage? image = go.GetComponent<EImage>();
        Button? button = go.GetComponent<Button>();
        if (image != null && image.Enabled) DrawImage(image, e.Rect, e.Scale, button);
        Text? text = go.GetComponent<Text>();
        if (text != null && text.Enabled && text.Content.Length > 0) DrawText(text, e.Rect, e.Scale, IsOff(button ?? ParentButton(go)) ? 0.45f : 1f);
    }

    /// <summary>A control that is shown but cannot be pressed yet (START before a side is chosen).</summary>
    private static bool IsOff(Button? button) => button is { Enabled: true, Interactable: false };

    /// <summary>
    /// Looks one level up only: a label nested deeper inside a button does not fade with it.
    /// </summary>
    private static Button? ParentButton(GameObject go) => go.Transform.Parent?.GameObject.GetComponent<Button>();

    /// <summary>A bottom-left-origin rectangle as a Raylib (top-left origin) rectangle.</summary>
    private Rectangle ToScreen(UiRect r) => new(r.X, _screenH - r.Y - r.Height, r.Width, r.Height);

    /// <summary>
    /// The tints exclude one another: off wins over pressed, and pressed over hovered. Being
    /// selected is added on top of whichever applied.
    /// </summary>
    private void DrawImage(EImage image, UiRect rect, float scale, Button? button)
    {
        EColor color = image.Color;
        if (button != null && button.Enabled)
        {
            // Greyed and see-through, not only darker: a darker green still reads as a live control.
            if (!button.Interactable) color = RaylibConvert.Darken(RaylibConvert.Desaturate(color, 0.75f), 0.3f) with { A = color.A * 0.75f };
            else if (button == Pressed) color = RaylibConvert.Darken(color, 0.18f);
            else if (button == Hovered) color = RaylibConvert.Brighten(color, 0.22f);
        }
        // Leaves before the shadow, outline and rings too, so a button with a fully transparent
        // image shows no focus ring.
        if (color.A <= 0.001f) return;
        if (button is { Enabled: true, Selected: true })
        {
            // The chosen one of a set stands out: a little larger and brighter.
            float grow = 0.06f;
            // Grows about the centre: 200 by 100 becomes 212 by 106, with the origin moved by 6
            // and 3. Only this copy of the rectangle changes, so the label keeps its place.
            rect = new UiRect(rect.X - rect.Width * grow * 0.5f, rect.Y - rect.Height * grow * 0.5f, rect.Width * (1 + grow), rect.Height * (1 + grow));
            color = RaylibConvert.Brighten(color, 0.15f);
        }
        // At most half the shorter side: a radius of 30 on a bar 40 high becomes 20, which gives
        // round ends.
        float radius = MathF.Min(image.CornerRadius * scale, MathF.Min(rect.Width, rect.Height) * 0.5f);
        Rectangle full = ToScreen(rect);
        if (image.DropShadow)
        {
            float o = 6f * scale;
            var shadowRect = new Rectangle(full.X + o * 0.4f, full.Y + o, full.Width, full.Height);
            DrawRounded(shadowRect, radius, new RColor((byte)0, (byte)0, (byte)0, (byte)(70 * color.A)));
        }
        RColor fill = RaylibConvert.ToSrgb(color);
        float f = image.FillAmount;
        // An empty fill draws nothing here, but the shadow above and the outline below still show,
        // so an empty bar keeps its frame.
        if (f >= 0.999f)
        {
            DrawRounded(full, radius, fill);
        }
        else if (f > 0.001f)
        {
            if (image.FillMethod == FillMethod.Radial360) DrawRadial(image, rect, full, radius, fill);
            else
            {
                // Draws the full shape and clips it to the filled part, so the corners keep their
                // curve at any fill amount; a narrower rounded rectangle would change shape as it
                // filled.
                Rectangle clip = ToScreen(image.GetFillRect(rect));
                Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                DrawRounded(full, radius, fill);
                Raylib.EndScissorMode();
            }
        }
        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0)
        {
            float w = MathF.Max(1f, image.OutlineWidth * scale);
            RColor oc = RaylibConvert.ToSrgb(IsOff(button) ? image.OutlineColor with { A = image.OutlineColor.A * 0.35f } : image.OutlineColor);
            if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(full, Roundness(full, radius), Segments(radius), w, oc);
            else Raylib.DrawRectangleLinesEx(full, w, oc);
        }
        if (button is { Enabled: true, Selected: true }) FocusRing.Ring(full, radius, 7f * scale, 0f, new RColor((byte)255, (byte)255, (byte)255, (byte)255));
        if (button != null && button == Focused) FocusRing.Draw(full, radius, scale);
    }

    private static void DrawRadial(EImage image, UiRect rect, Rectangle full, float radius, RColor fill)
    {
        image.GetRadialSweep(out float start, out float sweep);
        Vec2 c = rect.Center;
        // A corner radius within half a pixel of half the shorter side counts as a circle.
        // Otherwise the sector reaches out to the corners, half the diagonal (50 for 60 by 80),
        // and the scissor cuts it back to the rectangle.
        bool round = radius >= MathF.Min(rect.Width, rect.Height) * 0.5f - 0.5f;
        float r = round ? MathF.Min(rect.Width, rect.Height) * 0.5f : MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) * 0.5f;
        var center = new Vector2(full.X + full.Width * 0.5f, full.Y + full.Height * 0.5f);
        // Raylib's angles run clockwise on screen (y down): negate the engine's counter-clockwise ones.
        float a0 = -start, a1 = -(start + sweep);
        // Keeps the angles ascending: a start of 90 and a sweep of 90 give -90 and -180, swapped
        // to run from -180 to -90.
        if (a1 < a0) (a0, a1) = (a1, a0);
        // One segment for every 4 degrees, so 90 for a full turn, and never fewer than 8.
        int segments = System.Math.Max(8, (int)(MathF.Abs(sweep) / 4f));
        Raylib.BeginScissorMode((int)full.X, (int)full.Y, (int)MathF.Ceiling(full.Width), (int)MathF.Ceiling(full.Height));
        Raylib.DrawCircleSector(center, r, a0, a1, segments, fill);
        Raylib.EndScissorMode();
        _ = c;
    }

    private static void DrawRounded(Rectangle r, float radius, RColor color)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, color);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), color);
    }

    /// <summary>
    /// Raylib wants roundness as a share of half the shorter side: radius 10 on 100 by 40 gives
    /// 0.5. The inner maximum avoids dividing by zero on an empty rectangle.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) => System.Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
    private static int Segments(float radius) => System.Math.Clamp((int)(radius / 2.5f), 6, 24);

    private void DrawText(Text text, UiRect rect, float scale, float alpha)
    {
        float size = MathF.Max(6f, text.FontSize * scale);
        Font font = _fonts.Pick(size, text.Bold);
        float spacing = size * 0.02f;
        float room = rect.Width - 16f * scale;
        // Without wrapping, or when the padding leaves no room, only the line breaks in the
        // content split it.
        IReadOnlyList<string> lines = text.Wrap && room > 0
            ? TextWrap.Lines(text.Content, room, l => Raylib.MeasureTextEx(font, l, size, spacing).X)
            : text.Content.Split('\n');
        if (text.ShrinkToFit)
        {
            float widest = 0;
            foreach (string line in lines) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, size, spacing).X);
            if (widest > room && room > 0)
            {
                // Scales by the widest line: size 30 with 200 wide in a room of 150 becomes 22.5.
                // The lines stay broken as they were, and the font is picked again because it
                // depends on the size. The floor of 6 can still leave a line wider than the room.
                size = MathF.Max(6f, size * room / widest);
                font = _fonts.Pick(size, text.Bold);
                spacing = size * 0.02f;
            }
        }
        float lineHeight = size * 1.15f;
        // The last line has no gap below it: three lines at size 20 take 3 * 23 - 3 = 66.
        float total = lineHeight * lines.Count - (lineHeight - size);
        Rectangle r = ToScreen(rect);
        // Reads the alignment as a grid of three columns, row by row from the top: value 5 is
        // column 2, row 1, so right and middle. Reordering the enum would break this.
        int col = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float pad = 8f * scale;
        float y = row switch
        {
            0 => r.Y + pad,
            1 => r.Y + (r.Height - total) * 0.5f,
            _ => r.Y + r.Height - total - pad,
        };
        EColor tint = text.Color with { A = text.Color.A * alpha };
        RColor color = RaylibConvert.ToSrgb(tint);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(110 * tint.A));
        var outline = new RColor((byte)12, (byte)14, (byte)24, (byte)(150 * tint.A));
        foreach (string line in lines)
        {
            Vector2 m = Raylib.MeasureTextEx(font, line, size, spacing);
            float x = col switch
            {
                0 => r.X + pad,
                1 => r.X + (r.Width - m.X) * 0.5f,
                _ => r.X + r.Width - m.X - pad,
            };
            // Whole pixels keep the glyphs sharp. Only the drawn position is rounded; y itself is
            // not, so errors do not add up over many lines.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (text.Shadow)
            {
                // A drop shadow and a thin dark outline: light text stays readable on sky, grass and sand alike.
                float o = MathF.Max(1f, size * 0.05f);
                Raylib.DrawTextEx(font, line, pos + new Vector2(o * 0.5f, o), size, spacing, shadow);
                float w = MathF.Max(1f, MathF.Round(size * 0.035f));
                for (int k = 0; k < 8; k++)
                {
                    Vector2 d = Outline[k] * w;
                    Raylib.DrawTextEx(font, line, pos + d, size, spacing, outline);
                }
            }
            // Last, so that the text covers its own shadow and outline.
            Raylib.DrawTextEx(font, line, pos, size, spacing, color);
            y += lineHeight;
        }
    }

    private void DrawJoysticks(Scene scene)
    {
        _sticks.Clear();
        scene.FindObjectsOfType(_sticks);
        foreach (FloatingJoystick j in _sticks)
        {
            if (!j.Enabled || !j.IsVisible) continue;
            float s = j.Scale;
            // Points have no height to take off, so the flip is simpler than in ToScreen.
            var c = new Vector2(j.CenterPosition.X, _screenH - j.CenterPosition.Y);
            var h = new Vector2(j.HandlePosition.X, _screenH - j.HandlePosition.Y);
            Raylib.DrawCircleV(c, j.Radius * s, RaylibConvert.ToSrgb(j.BackgroundColor));
            Raylib.DrawRing(c, j.Radius * s - 3f * s, j.Radius * s, 0, 360, 64, RaylibConvert.ToSrgb(j.HandleColor, 0.6f));
            Raylib.DrawCircleV(h + new Vector2(0, 4f * s), j.HandleRadius * s, new RColor((byte)0, (byte)0, (byte)0, (byte)50));
            Raylib.DrawCircleV(h, j.HandleRadius * s, RaylibConvert.ToSrgb(j.HandleColor));
        }
    }
}
