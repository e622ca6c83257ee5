/*
 * Paints one menu page in raylib's immediate mode, so it has to run between the frame's begin and
 * end of drawing, and later calls cover earlier ones. Draw takes the page's content from the door
 * and the matching rectangles from the frame, lays down a backdrop or a dimming veil, then hands
 * entries to ListRow or Card and text panels to Column. Text goes through Left, Centered or Right
 * into Put, which fits it to its box. Sizes are design values multiplied by the frame's scale;
 * nothing is kept between calls except the fixed palette.
 */
using System.Numerics;
using Dollhunt.Desktop.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop.Front;

/// <summary>
/// Draws a menu page where <see cref="MenuLayout"/> placed it: the title screen on its own backdrop, the pause menu
/// dimming the level behind it. The focused entry has the same ring as the level's own controls.
/// </summary>
internal static class MenuView
{
    private static readonly RColor Row = new(44, 58, 104, 235);
    private static readonly RColor RowFocused = new(66, 92, 170, 245);
    private static readonly RColor DangerRow = new(170, 52, 64, 240);
    private static readonly RColor TextLight = new(238, 242, 255, 255);
    private static readonly RColor TextDim = new(184, 196, 228, 255);
    private static readonly RColor Accent = new(255, 214, 64, 255);

    public static void Draw(FrontDoor door, MenuFrame frame, FontSet fonts, int width, int height)
    {
        // The caller must have a page open: a null page is not handled here and would throw on the
        // next use.
        MenuPage page = door.Page!;
        float s = frame.Scale;
        // In game the veil has alpha 170 of 255, so about a third of the level's brightness stays
        // visible behind the menu.
        if (door.InGame) Raylib.DrawRectangle(0, 0, width, height, new RColor(8, 10, 20, 170));
        else Backdrop(width, height, s);

        bool title = page.Id == "title";
        float titleSize = (title ? 120f : 84f) * s;
        Centered(fonts, page.Title, frame.Title, titleSize, true, title ? Accent : TextLight);
        if (page.Subtitle != null) Centered(fonts, page.Subtitle, frame.Subtitle, 34 * s, false, TextDim);

        // Content and rectangles are paired by index and the shorter list ends the loop, so
        // content without a rectangle is not drawn.
        for (int i = 0; i < page.Columns.Count && i < frame.Columns.Length; i++) Column(fonts, page.Columns[i], frame.Columns[i], s);

        for (int i = 0; i < page.Items.Count && i < frame.Items.Length; i++)
        {
            MenuItem item = page.Items[i];
            MenuRect r = frame.Items[i];
            // Compares raw indices, so a focus outside the list simply leaves no entry
            // highlighted.
            bool focused = i == page.Focus;
            if (item.Kind == MenuItemKind.Card) Card(fonts, item, r, s, focused);
            else ListRow(fonts, item, r, s, focused);
        }

        // Evaluated on each draw, so the note follows the current state without the page being
        // rebuilt.
        string? note = page.Note?.Invoke();
        if (!string.IsNullOrEmpty(note)) Centered(fonts, note, frame.Note, 34 * s, false, Accent);
        string hint = door.Capturing != null ? "Press the new key" : "Arrows or d-pad: move    Enter or A: choose    Esc or B: back";
        Centered(fonts, hint, frame.Hint, 30 * s, false, TextDim);
    }

    private static void Backdrop(int width, int height, float s)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height, new RColor(18, 24, 52, 255), new RColor(30, 70, 86, 255));
        // A few soft discs for depth; fixed places so the screen is the same each time.
        Raylib.DrawCircle((int)(width * 0.12f), (int)(height * 0.82f), 260 * s, new RColor(255, 255, 255, 10));
        Raylib.DrawCircle((int)(width * 0.88f), (int)(height * 0.22f), 340 * s, new RColor(255, 214, 64, 12));
        Raylib.DrawCircle((int)(width * 0.7f), (int)(height * 0.95f), 200 * s, new RColor(214, 69, 80, 16));
    }

    private static void ListRow(FontSet fonts, MenuItem item, MenuRect r, float s, bool focused)
    {
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        float radius = r.H * 0.45f;
        // Danger outranks focus in choosing the colour: a focused danger row is its own red
        // lightened, (170, 52, 64) to (200, 82, 94), not the blue focus fill.
        RColor fill = item.Danger ? (focused ? Lighter(DangerRow) : DangerRow) : focused ? RowFocused : Row;
        // The shadow is the same shape shifted right and down; it must precede the row, which then
        // covers all but its edge.
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 3 * s, r.Y + 6 * s, r.W, r.H), FocusRing.Roundness(rect, radius), FocusRing.Segments(radius), new RColor(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(rect, FocusRing.Roundness(rect, radius), FocusRing.Segments(radius), fill);
        // Half the row height caps the text: at scale 1 an 80 pixel row gets 40, not 46.
        float size = MathF.Min(46f * s, r.H * 0.5f);
        // Only a button without a value getter centres its label; anything else splits the row
        // into a label half and a value half.
        bool plain = item.Kind == MenuItemKind.Button && item.Value == null;
        if (plain)
        {
            Centered(fonts, item.Label, r, size, true, TextLight);
        }
        else
        {
            float pad = r.H * 0.45f;
            var labelBox = new MenuRect(r.X + pad, r.Y, r.W * 0.5f - pad, r.H);
            Left(fonts, item.Label, labelBox, size, true, TextLight);
            var valueBox = new MenuRect(r.X + r.W * 0.5f, r.Y, r.W * 0.5f - pad, r.H);
            if (item.Kind == MenuItemKind.Slider && item.Fraction != null)
            {
                float f = Math.Clamp(item.Fraction(), 0f, 1f);
                // The bar starts mid-row and leaves 150 units for a 20 gap and a 130 wide value.
                // At scale 1 in a 900 by 80 row it is 450 - 32 - 150 = 268 wide, and the value box
                // spans 738 to 868.
                float bx = r.X + r.W * 0.5f, bw = r.W * 0.5f - r.H * 0.4f - 150 * s, by = r.Y + r.H * 0.5f - 7 * s;
                Raylib.DrawRectangleRounded(new Rectangle(bx, by, bw, 14 * s), 1f, 8, new RColor(20, 26, 50, 255));
                // The fill is never narrower than the bar is high, so at fraction 0 it is a round
                // dot hidden under the knob.
                Raylib.DrawRectangleRounded(new Rectangle(bx, by, MathF.Max(14 * s, bw * f), 14 * s), 1f, 8, Accent);
                Raylib.DrawCircle((int)(bx + bw * f), (int)(by + 7 * s), 15 * s, TextLight);
                // Replaces the half-row box so the value's text stays clear of the bar.
                valueBox = new MenuRect(bx + bw + 20 * s, r.Y, 130 * s, r.H);
            }
            if (item.Value?.Invoke() is { } v) Right(fonts, v, valueBox, size * 0.9f, false, item.Kind == MenuItemKind.Binding ? Accent : TextDim);
        }
        if (focused) FocusRing.Draw(rect, radius, s);
    }

    private static void Card(FontSet fonts, MenuItem item, MenuRect r, float s, bool focused)
    {
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        float radius = 28 * s;
        float rn = FocusRing.Roundness(rect, radius);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 4 * s, r.Y + 8 * s, r.W, r.H), rn, 12, new RColor(0, 0, 0, 80));
        Raylib.DrawRectangleRounded(rect, rn, 12, focused ? new RColor(34, 44, 84, 250) : new RColor(24, 32, 62, 245));
        // The level's colours as a small picture: sky over ground with the accent as a band between.
        float picH = r.H * 0.42f, inset = 14 * s;
        var pic = new Rectangle(r.X + inset, r.Y + inset, r.W - 2 * inset, picH);
        IReadOnlyList<Engine.Rendering.Color> c = item.Colors;
        if (c.Count > 0)
        {
            RColor sky = RaylibConvert.ToSrgb(c[0]);
            // With fewer than three colours the missing ones fall back to the first, so a single
            // colour fills the whole picture.
            RColor ground = RaylibConvert.ToSrgb(c.Count > 1 ? c[1] : c[0]);
            RColor accent = RaylibConvert.ToSrgb(c.Count > 2 ? c[2] : c[0]);
            Raylib.DrawRectangleRounded(pic, FocusRing.Roundness(pic, 18 * s), 10, sky);
            // The band covers 55% to 75% of the height and the ground, drawn after it, starts at
            // 72%; the overlap leaves no gap between them.
            Raylib.DrawRectangleRec(new Rectangle(pic.X, pic.Y + pic.Height * 0.55f, pic.Width, pic.Height * 0.2f), accent);
            Raylib.DrawRectangleRounded(new Rectangle(pic.X, pic.Y + pic.Height * 0.72f, pic.Width, pic.Height * 0.28f), 0.5f, 10, ground);
        }
        else Raylib.DrawRectangleRounded(pic, FocusRing.Roundness(pic, 18 * s), 10, new RColor(60, 70, 100, 255));
        // The veil goes over the card and picture but before the texts below, so the label and
        // lines keep full brightness.
        if (item.Locked)
        {
            Raylib.DrawRectangleRounded(rect, rn, 12, new RColor(8, 10, 20, 150));
            Centered(fonts, "LOCKED", new MenuRect(pic.X, pic.Y, pic.Width, pic.Height), 54 * s, true, TextLight);
        }
        float y = r.Y + inset + picH + 10 * s;
        // Splits the space under the picture into one slot for the label and one per line,
        // counting at least one line. At scale 1 a 300 high card has 136 left, so two lines give
        // slots of about 45.
        float lineH = (r.Bottom - inset - y) / (1 + Math.Max(1, item.Lines.Count));
        Left(fonts, item.Label, new MenuRect(r.X + 24 * s, y, r.W - 48 * s, lineH * 1.1f), MathF.Min(42 * s, lineH * 0.8f), true, TextLight);
        for (int i = 0; i < item.Lines.Count; i++)
        {
            var box = new MenuRect(r.X + 24 * s, y + lineH * (1.1f + i), r.W - 48 * s, lineH);
            Left(fonts, item.Lines[i], box, MathF.Min(30 * s, lineH * 0.7f), false, item.Locked ? Accent : TextDim);
        }
        if (focused) FocusRing.Draw(rect, radius, s);
    }

    /// <summary>
    /// Rows follow the fixed pitch and ignore r.H, so the layout must supply a tall enough box. At
    /// scale 1 the heading's slot starts 8 below the top, the first line's at 68 and the next at
    /// 118.
    /// </summary>
    private static void Column(FontSet fonts, (string Heading, IReadOnlyList<string> Lines) col, MenuRect r, float s)
    {
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        Raylib.DrawRectangleRounded(rect, FocusRing.Roundness(rect, 24 * s), 10, new RColor(24, 32, 62, 230));
        // The layout's line pitch, so the columns' lines line up side by side.
        float lineH = 50f * s;
        Left(fonts, col.Heading, new MenuRect(r.X + 24 * s, r.Y + 8 * s, r.W - 48 * s, lineH), MathF.Min(40 * s, lineH * 0.8f), true, Accent);
        for (int i = 0; i < col.Lines.Count; i++)
            Left(fonts, col.Lines[i], new MenuRect(r.X + 24 * s, r.Y + 8 * s + lineH * (1.2f + i), r.W - 48 * s, lineH), MathF.Min(31 * s, lineH * 0.66f), false, TextLight);
    }

    private static void Centered(FontSet fonts, string text, MenuRect box, float size, bool bold, RColor color) => Put(fonts, text, box, size, bold, color, 0.5f);

    private static void Left(FontSet fonts, string text, MenuRect box, float size, bool bold, RColor color) => Put(fonts, text, box, size, bold, color, 0f);

    private static void Right(FontSet fonts, string text, MenuRect box, float size, bool bold, RColor color) => Put(fonts, text, box, size, bold, color, 1f);

    /// <summary>One line of text in a box, shrunk to fit its width, with a dark shadow so it reads on any backdrop.</summary>
    private static void Put(FontSet fonts, string text, MenuRect box, float size, bool bold, RColor color, float align)
    {
        // Boxes squeezed to nothing yield sizes below 1, and those draw no text.
        if (text.Length == 0 || size < 1f) return;
        Font f = fonts.Pick(size, bold);
        Vector2 m = Raylib.MeasureTextEx(f, text, size, 1);
        if (m.X > box.W && m.X > 0)
        {
            // Shrinks in proportion: 600 pixels of text at size 48 in a 400 wide box becomes size
            // 32. The font is picked by size, so both it and the measurement must be renewed
            // before placing.
            size *= box.W / m.X;
            f = fonts.Pick(size, bold);
            m = Raylib.MeasureTextEx(f, text, size, 1);
        }
        // The align factor shares out the spare width: 300 wide text in a 400 wide box moves 0, 50
        // or 100 pixels. Whole-pixel positions keep glyphs from blurring.
        var at = new Vector2(MathF.Round(box.X + (box.W - m.X) * align), MathF.Round(box.Y + (box.H - m.Y) * 0.5f));
        float sh = MathF.Max(1f, size * 0.05f);
        Raylib.DrawTextEx(f, text, at + new Vector2(sh, sh), size, 1, new RColor(0, 0, 0, 150));
        Raylib.DrawTextEx(f, text, at, size, 1, color);
    }

    /// <summary>
    /// Clamps before the cast, since a byte would wrap: 250 + 30 would turn into 24. Alpha is kept.
    /// </summary>
    private static RColor Lighter(RColor c) => new((byte)Math.Min(255, c.R + 30), (byte)Math.Min(255, c.G + 30), (byte)Math.Min(255, c.B + 30), c.A);
}
