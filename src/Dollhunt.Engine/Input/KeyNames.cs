namespace Dollhunt.Engine.Input;

/// <summary>
/// The names keys go by in <see cref="InputState"/>: what the desktop reports and what an input script may press.
/// A name outside this list is a typing mistake (it would be pressed and never read).
/// </summary>
public static class KeyNames
{
    /// <summary>The names that are words, in the order a message lists them after the letters, digits and F keys.</summary>
    public static readonly IReadOnlyList<string> Words =
    [
        "space", "escape", "return", "tab", "backspace", "up", "down", "left", "right",
        "left shift", "right shift", "left ctrl", "right ctrl",
    ];

    public static readonly IReadOnlySet<string> All = Build();

    public static bool IsKnown(string name) => All.Contains(name);

    private static HashSet<string> Build()
    {
        var names = new HashSet<string>(Words, StringComparer.Ordinal);
        for (char c = 'a'; c <= 'z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        for (int f = 1; f <= 12; f++) names.Add("f" + f);
        return names;
    }
}
