using System.Numerics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Raylib_cs;

namespace Dollhunt.Desktop;

// --watch: a saved level, template, animation or project file reloads the level being played, with the side kept;
// a file with faults lists them over the game, which goes on with the last good version.
internal sealed partial class DesktopApp
{
    private string? _levelsFolder;
    private LevelLoader? _loader;
    private LevelWatcher? _watcher;
    private LevelReloader? _reloader;
    private IReadOnlyList<LevelFault>? _watchFaults;
    private int _lastGoodLevel = -1;

    /// <summary>Whether this run watches: asked for, or by default when the levels are a checkout's and the play is by hand.</summary>
    private bool ShouldWatch()
    {
        if (_options.Watch is { } asked) return asked;
        bool scripted = _options.SmokeOutput != null || _options.ScreenshotOutput != null || _options.WeaponShotsFolder != null || _options.Bench || _options.RecordOutput != null;
        return !scripted && _levelsFolder != null && IsCheckout(_levelsFolder);
    }

    /// <summary>A levels folder beside the solution file is a checkout's: the one a level maker edits.</summary>
    internal static bool IsCheckout(string levelsFolder) =>
        Directory.GetParent(Path.GetFullPath(levelsFolder).TrimEnd(Path.DirectorySeparatorChar)) is { } parent && File.Exists(Path.Combine(parent.FullName, "Dollhunt.slnx"));

    private void StartWatching()
    {
        if (_options.Demo || _levelsFolder == null || !ShouldWatch()) return;
        try
        {
            _watcher = new LevelWatcher(_levelsFolder);
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Console.WriteLine($"not watching {_levelsFolder}: {e.Message}");
            return;
        }
        _reloader = new LevelReloader(_levelsFolder, _library?.Current ?? _options.ListName, _host.Preferences);
        if (_source == "levels" && _loader != null) Guard(_host, _loader);
        Console.WriteLine($"watching {_levelsFolder}: a saved file reloads the level (--no-watch to stop)");
    }

    private void Guard(GameHost host, LevelLoader loader)
    {
        GuardedLevels.Apply(host, loader, ShowFaults);
        host.LevelLoaded += index => _lastGoodLevel = index;
        if (host.ActiveLevelIndex >= 0) _lastGoodLevel = host.ActiveLevelIndex;
    }

    /// <summary>Between frames: reloads once saved files have settled.</summary>
    private void PollWatch()
    {
        // Under the title screen no level plays: the saved files wait for the next level to start.
        if (TitleShowing || _watcher?.TakeSettled() is not { } files || _reloader == null) return;
        bool fromDemo = _source != "levels";
        int index = fromDemo ? _options.StartLevel : _host.ActiveLevelIndex;
        bool followed = false;
        LevelReloader.Outcome outcome = _reloader.Reload(index, files, fromDemo ? null : _host.ActiveScene, h =>
        {
            followed = true;
            RecordRoundsOf(h);
        });
        if (outcome.Host is not { } host)
        {
            // The new level did not build after all: the rounds follow the host that plays on.
            if (followed) RecordRoundsOf(_host);
            ShowFaults(outcome.Faults);
            return;
        }
        GameHost old = _host;
        host.Audio = _audio;
        host.Log.AddSink(Console.WriteLine);
        _host = host;
        AdoptReloadedHost(host, outcome.Loader!);
        _source = "levels";
        if (fromDemo) _banner = null;
        _watchFaults = null;
        Guard(host, outcome.Loader!);
        old.ActiveScene?.Unload();
        Console.WriteLine($"reloaded {host.ActiveScene?.Name} after saving {string.Join(", ", files.Select(f => Path.GetRelativePath(_levelsFolder!, f)))}");
    }

    /// <summary>The faults of a save: over the game until a good save, and every one in the log.</summary>
    private void ShowFaults(IReadOnlyList<LevelFault> faults)
    {
        _watchFaults = faults;
        Console.Error.WriteLine($"{faults.Count} fault(s) in the saved level files; still playing the last good version:");
        foreach (LevelFault f in faults) Console.Error.WriteLine("  " + f);
    }

    /// <summary>A level that will not build while watching: back to the last good level with the faults shown, not to the demo.</summary>
    private bool KeepPlayingAfter(LevelLoadException e)
    {
        if (_watcher == null || _lastGoodLevel < 0 || _source != "levels") return false;
        ShowFaults(e.Faults);
        try
        {
            _host.LoadLevel(_lastGoodLevel);
            return true;
        }
        catch (LevelLoadException)
        {
            return false;
        }
    }

    private void DrawWatchFaults(int width, int height)
    {
        if (_watchFaults is not { Count: > 0 } faults) return;
        const int size = 18, lineHeight = 22, pad = 12;
        Font f = _fonts.Pick(size, false);
        Font bold = _fonts.Pick(size, true);
        int top = _banner != null || _saveWarning != null ? 36 : 6;
        int maxLines = Math.Max(2, (int)(height * 0.6f) / lineHeight - 1);
        var lines = new List<string>();
        foreach (LevelFault fault in faults) lines.AddRange(Wrap(f, fault.ToString(), size, width - 2 * pad - 24));
        int shown = Math.Min(lines.Count, maxLines);
        int boxHeight = (shown + 1) * lineHeight + 2 * pad + (shown < lines.Count ? lineHeight : 0);
        Raylib.DrawRectangle(pad, top, width - 2 * pad, boxHeight, new Color(25, 10, 14, 225));
        Raylib.DrawRectangleLines(pad, top, width - 2 * pad, boxHeight, new Color(230, 70, 80, 255));
        string title = $"{faults.Count} fault{(faults.Count == 1 ? "" : "s")} in the saved files: still playing the last good version (save again to reload)";
        Raylib.DrawTextEx(bold, title, new Vector2(2 * pad, top + pad), size, 0.5f, new Color(255, 190, 120, 255));
        for (int i = 0; i < shown; i++)
            Raylib.DrawTextEx(f, lines[i], new Vector2(2 * pad, top + pad + (i + 1) * lineHeight), size, 0.5f, Color.White);
        if (shown < lines.Count)
            Raylib.DrawTextEx(f, $"... {lines.Count - shown} more line(s): all of them are in the log", new Vector2(2 * pad, top + pad + (shown + 1) * lineHeight), size, 0.5f, new Color(200, 200, 200, 255));
    }

    /// <summary>A fault's text in lines no wider than <paramref name="maxWidth"/>, broken at spaces (continuations indented).</summary>
    private static IEnumerable<string> Wrap(Font font, string text, int size, int maxWidth)
    {
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, next, size, 0.5f).X > maxWidth)
            {
                yield return line;
                line = "    " + word;
            }
            else
            {
                line = next;
            }
        }
        if (line.Length > 0) yield return line;
    }
}
