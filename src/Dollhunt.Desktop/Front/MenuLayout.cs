using Dollhunt.Engine.UI;

namespace Dollhunt.Desktop.Front;

/// <summary>
/// Places a page in a window: the canvas scale rule of the level interfaces (times the player's interface size), a
/// title at the top, the key hints at the bottom, and the entries in between, sized so they always fit, from a wide
/// 21:9 window to a portrait one.
/// </summary>
/// <remarks>
/// Rows shrink toward a floor before they would overflow; cards take the number of columns that lets them be largest.
/// Everything is computed in reference pixels (1920 x 1080 at scale 1) and converted once.
/// </remarks>
internal static class MenuLayout
{
    private const float TitleHeight = 170f;

    /// <summary>
    /// The band a subtitle adds under the title: its line, then room for the focus ring of the first entry, which
    /// would otherwise be drawn over the letters.
    /// </summary>
    private const float SubtitleHeight = 48f;
    private const float SubtitleLine = 44f;
    private const float HintHeight = 70f;
    private const float NoteHeight = 64f;
    private const float Margin = 40f;
    private const float CardWidth = 460f;
    private const float CardHeight = 300f;
    private const float CardGap = 36f;

    public static MenuFrame Compute(MenuPage page, int width, int height, float uiScale)
    {
        float s = Canvas.ComputeScale(width, height, 1920, 1080, 0.5f) * Math.Clamp(uiScale, 0.5f, 2f);
        // Never so large that a list's rows cannot fit the window's width, nor its rows at their smallest its height.
        s = MathF.Min(s, width / (520f + 2 * Margin));
        for (int pass = 0; pass < 2; pass++)
        {
            float needed = NeededHeight(page, width / s);
            if (needed <= height / s) break;
            s = height / needed;
        }
        float refW = width / s, refH = height / s;
        MenuRect R(float x, float y, float w, float h) => new(x * s, y * s, w * s, h * s);

        bool note = page.Note != null;
        float top = TitleHeight + (page.Subtitle != null ? SubtitleHeight : 0f), bottom = refH - HintHeight - (note ? NoteHeight : 0f);
        // The last entry's focus ring must not reach the note or the key hints under the list.
        float itemsBottom = bottom - RowGap;
        float avail = MathF.Max(60f, itemsBottom - top);
        var items = new MenuRect[page.Items.Count];
        var columns = new MenuRect[page.Columns.Count];
        int perRow = 1;

        if (page.Layout == MenuLayoutKind.Cards && items.Length > 0)
        {
            (int cols, float k) = BestGrid(items.Length, refW - 2 * Margin, avail);
            perRow = cols;
            int rows = (items.Length + cols - 1) / cols;
            float cw = CardWidth * k, ch = CardHeight * k, gap = CardGap * k;
            float gridH = rows * ch + (rows - 1) * gap;
            float y0 = top + (avail - gridH) * 0.5f;
            for (int i = 0; i < items.Length; i++)
            {
                int row = i / cols, col = i % cols;
                int inRow = Math.Min(cols, items.Length - row * cols);
                float rowW = inRow * cw + (inRow - 1) * gap;
                float x0 = (refW - rowW) * 0.5f;
                items[i] = R(x0 + col * (cw + gap), y0 + row * (ch + gap), cw, ch);
            }
        }
        else
        {
            float textH = 0f;
            if (columns.Length > 0)
            {
                bool side = SideBySide(page, refW);
                int lines = page.Columns.Max(c => c.Lines.Count) + 1;
                const float lineH = LineHeight;
                float colH = lines * lineH + 20f;
                if (side)
                {
                    float cw = MathF.Min(600f, (refW - 2 * Margin - (columns.Length - 1) * 30f) / columns.Length);
                    float total = columns.Length * cw + (columns.Length - 1) * 30f;
                    for (int i = 0; i < columns.Length; i++) columns[i] = R((refW - total) * 0.5f + i * (cw + 30f), top, cw, colH);
                    textH = colH + 30f;
                }
                else
                {
                    float cw = MathF.Min(900f, refW - 2 * Margin);
                    float y = top;
                    for (int i = 0; i < columns.Length; i++)
                    {
                        float h = (page.Columns[i].Lines.Count + 1) * lineH + 20f;
                        columns[i] = R((refW - cw) * 0.5f, y, cw, h);
                        y += h + 20f;
                    }
                    textH = y - top + 10f;
                }
            }
            float listTop = top + textH, listAvail = MathF.Max(MinRow, itemsBottom - listTop);
            int n = Math.Max(1, items.Length);
            // The gap leaves room for the focus ring (about 20 reference pixels outside the row) between rows.
            float rowH = Math.Clamp((listAvail - (n - 1) * RowGap) / n, MinRow, 92f);
            float gapH = MathF.Max(RowGap, rowH * 0.25f);
            float rowW = MathF.Min(960f, refW - 2 * Margin);
            float listH = n * rowH + (n - 1) * gapH;
            float y0 = listTop + MathF.Max(0f, (listAvail - listH) * 0.5f);
            for (int i = 0; i < items.Length; i++) items[i] = R((refW - rowW) * 0.5f, y0 + i * (rowH + gapH), rowW, rowH);
        }

        return new MenuFrame
        {
            Scale = s,
            Title = R(Margin, 30f, refW - 2 * Margin, TitleHeight - 50f),
            Subtitle = page.Subtitle != null ? R(Margin, TitleHeight - 26f, refW - 2 * Margin, SubtitleLine) : default,
            Items = items,
            Note = R(Margin, bottom, refW - 2 * Margin, NoteHeight),
            Hint = R(Margin, refH - HintHeight, refW - 2 * Margin, HintHeight - 16f),
            Columns = columns,
            PerRow = perRow,
        };
    }

    private const float MinRow = 44f;

    /// <summary>Room between rows for the focus ring, which reaches about 19 reference pixels outside a row.</summary>
    private const float RowGap = 26f;

    private const float LineHeight = 50f;

    /// <summary>Side by side when the window is wide enough for the text columns, else stacked.</summary>
    private static bool SideBySide(MenuPage page, float refW) => refW - 2 * Margin >= page.Columns.Count * 540f;

    /// <summary>The reference height a page needs at its smallest rows (cards shrink by themselves).</summary>
    private static float NeededHeight(MenuPage page, float refW)
    {
        float h = TitleHeight + (page.Subtitle != null ? SubtitleHeight : 0f) + RowGap + HintHeight + (page.Note != null ? NoteHeight : 0f);
        if (page.Layout == MenuLayoutKind.Cards) return h + 120f;
        if (page.Columns.Count > 0)
        {
            h += SideBySide(page, refW)
                ? (page.Columns.Max(c => c.Lines.Count) + 1) * LineHeight + 50f
                : page.Columns.Sum(c => (c.Lines.Count + 1) * LineHeight + 40f) + 10f;
        }
        int n = Math.Max(1, page.Items.Count);
        return h + n * MinRow + (n - 1) * RowGap;
    }

    /// <summary>The column count that lets <paramref name="n"/> cards be largest (scale at most 1) in the space.</summary>
    private static (int Cols, float K) BestGrid(int n, float w, float h)
    {
        int best = 1;
        float bestK = 0f;
        for (int cols = 1; cols <= n; cols++)
        {
            int rows = (n + cols - 1) / cols;
            float k = MathF.Min(1f, MathF.Min(w / (cols * CardWidth + (cols - 1) * CardGap), h / (rows * CardHeight + (rows - 1) * CardGap)));
            if (k > bestK + 1e-4f)
            {
                best = cols;
                bestK = k;
            }
        }
        return (best, bestK);
    }
}
