namespace Dollhunt.Desktop.Front;

/// <summary>Where one page's parts sit in a window of a given size: drawing and pointer hits use the same rectangles.</summary>
internal sealed class MenuFrame
{
    public required float Scale { get; init; }
    public required MenuRect Title { get; init; }

    /// <summary>The line under the title; empty when the page has none.</summary>
    public MenuRect Subtitle { get; init; }
    public required MenuRect[] Items { get; init; }
    public required MenuRect Note { get; init; }
    public required MenuRect Hint { get; init; }
    public MenuRect[] Columns { get; init; } = [];

    /// <summary>Cards per row (1 for a list): up and down move by this many.</summary>
    public int PerRow { get; init; } = 1;

    /// <summary>The entry under the pointer, or -1.</summary>
    public int ItemAt(float x, float y)
    {
        for (int i = 0; i < Items.Length; i++)
        {
            if (Items[i].Contains(x, y)) return i;
        }
        return -1;
    }
}
