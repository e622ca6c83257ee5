/*
 * Draws a dimmed screen with a centred panel of four buttons and reports the player's choice, all
 * in one call per frame. Mouse, keys and gamepad share a single selected index, which the key
 * names in the passed set or a moving pointer change. The method only returns the choice: acting
 * on it, and clearing the open flag, is left to the caller.
 */
using System.Numerics;
using Dollhunt.Desktop.Rendering;
using Dollhunt.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop;

/// <summary>
/// The Esc menu: resume, restart level, sound on/off (or "no audio device"), quit. Mouse, keyboard (arrows, Enter,
/// Esc closes) or gamepad (d-pad or stick, A, B closes), with the chosen entry outlined.
/// </summary>
internal sealed class PauseMenu
{
    /// <summary>
    /// The order after None must match the labels array, since a choice is the button index plus
    /// one.
    /// </summary>
    public enum Choice { None, Resume, Restart, ToggleSound, Quit }

    /// <summary>
    /// Stays within 0 to 3 and survives closing, so the menu reopens on the last selected entry.
    /// </summary>
    private int _selected;

    public bool Open { get; set; }

    /// <summary>Draws the menu and returns what the player chose this frame.</summary>
    public Choice DrawAndHandle(FontSet fonts, int width, int height, string soundLabel, bool clicked, ISet<string> keys)
    {
        if (!Open) return Choice.None;
        float s = Canvas.ComputeScale(width, height, 1920, 1080, 0.5f);
        string[] labels = { "Resume", "Restart level", soundLabel, "Quit" };
        Raylib.DrawRectangle(0, 0, width, height, new RColor(8, 10, 20, 150));
        float pw = 700 * s, ph = (250 + labels.Length * 130) * s;
        var panel = new Rectangle((width - pw) * 0.5f, (height - ph) * 0.5f, pw, ph);
        Raylib.DrawRectangleRounded(new Rectangle(panel.X + 4 * s, panel.Y + 8 * s, pw, ph), 0.12f, 12, new RColor(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(panel, 0.12f, 12, new RColor(24, 30, 52, 240));
        Font title = fonts.Pick(84 * s, true);
        string t = "Paused";
        Vector2 tm = Raylib.MeasureTextEx(title, t, 84 * s, 1);
        Raylib.DrawTextEx(title, t, new Vector2(MathF.Round(panel.X + (pw - tm.X) * 0.5f), MathF.Round(panel.Y + 50 * s)), 84 * s, 1, RColor.White);

        Vector2 mouse = Raylib.GetMousePosition();
        Choice chosen = Choice.None;
        if (keys.Contains("down")) _selected = (_selected + 1) % labels.Length;
        // Adding the length first keeps the remainder from going negative: from 0, (0 + 4 - 1) % 4
        // gives 3.
        if (keys.Contains("up")) _selected = (_selected + labels.Length - 1) % labels.Length;
        for (int i = 0; i < labels.Length; i++)
        {
            var r = new Rectangle(panel.X + 90 * s, panel.Y + (190 + i * 130) * s, pw - 180 * s, 104 * s);
            bool hover = Raylib.CheckCollisionPointRec(mouse, r);
            // Only a moving mouse selects; otherwise a resting pointer would undo the arrow keys
            // every frame.
            if (hover && Raylib.GetMouseDelta() != Vector2.Zero) _selected = i;
            bool sel = i == _selected;
            RColor c = i == 3 ? new RColor(214, 69, 80, 255) : new RColor(61, 123, 255, 255);
            // The cap stops the byte cast wrapping: blue 255 + 35 = 290 would become 34.
            if (sel) c = new RColor((byte)Math.Min(255, c.R + 35), (byte)Math.Min(255, c.G + 35), (byte)Math.Min(255, c.B + 35), c.A);
            Raylib.DrawRectangleRounded(r, 0.45f, 12, c);
            if (sel) Raylib.DrawRectangleRoundedLinesEx(r, 0.45f, 12, 3 * s, new RColor(255, 255, 255, 200));
            Font f = fonts.Pick(48 * s, true);
            Vector2 m = Raylib.MeasureTextEx(f, labels[i], 48 * s, 1);
            Raylib.DrawTextEx(f, labels[i], new Vector2(MathF.Round(r.X + (r.Width - m.X) * 0.5f), MathF.Round(r.Y + (r.Height - m.Y) * 0.5f)), 48 * s, 1, RColor.White);
            if (hover && clicked) chosen = (Choice)(i + 1);
        }
        // Runs after the loop, so a key press overrides a click made in the same frame.
        if (keys.Contains("return") || keys.Contains("space")) chosen = (Choice)(_selected + 1);
        return chosen;
    }
}
