using Dollhunt.Engine.Storage;

namespace Dollhunt.Desktop;

/// <summary>
/// The window's size and full-screen switch, remembered between launches in the preferences store ("WindowWidth",
/// "WindowHeight", "WindowFullScreen" 1 or 0). Values outside 640x360 to 16384x16384 are ignored, so a damaged store
/// never opens an unusable window; a save that fails only warns (the store's own rule).
/// </summary>
internal static class WindowSettings
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullScreenKey = "WindowFullScreen";

    public static readonly IReadOnlyList<string> Keys = [WidthKey, HeightKey, FullScreenKey];

    /// <summary>The remembered size, or the given default when none (or a senseless one) is stored.</summary>
    public static (int Width, int Height) Size(PreferencesStore prefs, int defaultWidth, int defaultHeight)
    {
        int w = prefs.GetInt(WidthKey, defaultWidth), h = prefs.GetInt(HeightKey, defaultHeight);
        return w is >= 640 and <= 16384 && h is >= 360 and <= 16384 ? (w, h) : (defaultWidth, defaultHeight);
    }

    public static bool FullScreen(PreferencesStore prefs) => prefs.GetInt(FullScreenKey) == 1;

    public static void Store(PreferencesStore prefs, int width, int height, bool fullScreen)
    {
        if (prefs.GetInt(WidthKey, -1) == width && prefs.GetInt(HeightKey, -1) == height && FullScreen(prefs) == fullScreen) return;
        prefs.SetInt(WidthKey, width);
        prefs.SetInt(HeightKey, height);
        prefs.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        prefs.Save();
    }
}
