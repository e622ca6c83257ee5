namespace Dollhunt.Desktop.Front;

/// <summary>A screen of the menus: a title, its entries, a note under them and where the focus is.</summary>
internal sealed class MenuPage
{
    public MenuPage(string id, string title, MenuLayoutKind layout = MenuLayoutKind.List)
    {
        Id = id;
        Title = title;
        Layout = layout;
    }

    /// <summary>A short name tests and screenshots use ("title", "arenas", "settings").</summary>
    public string Id { get; }
    public string Title { get; }
    public MenuLayoutKind Layout { get; }
    public List<MenuItem> Items { get; } = new();

    /// <summary>A line under the title (the title screen's hint at what the game is); null for none.</summary>
    public string? Subtitle { get; init; }

    /// <summary>A line under the entries (what a setting needs, why a key was refused); null for none.</summary>
    public Func<string?>? Note { get; init; }

    /// <summary>Plain text in place of entries (the Controls page's three columns).</summary>
    public IReadOnlyList<(string Heading, IReadOnlyList<string> Lines)> Columns { get; init; } = [];

    public int Focus { get; set; }

    public MenuItem? Focused => Focus >= 0 && Focus < Items.Count ? Items[Focus] : null;

    public MenuItem Add(MenuItem item)
    {
        Items.Add(item);
        return item;
    }

    public int IndexOf(string label) => Items.FindIndex(i => i.Label == label);
}
