using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;

namespace Dollhunt.Desktop;

/// <summary>
/// Reloads the level being played from the files as they are now (project settings and templates included, since a
/// fresh loader reads them anew) into a new host, or reports every fault and leaves the running game alone: a save
/// that breaks a level never stops the play, and the last good version keeps running until the next save.
/// </summary>
/// <remarks>No window in here, so the tests drive it headless. The side chosen is kept through the play-again flag.</remarks>
internal sealed class LevelReloader(string levelsFolder, string listName, PreferencesStore preferences)
{
    public string LevelsFolder { get; } = Path.GetFullPath(levelsFolder);

    /// <summary>A host with the level loaded and the loader that built it, or null with the faults that kept it from loading.</summary>
    public sealed record Outcome(GameHost? Host, LevelLoader? Loader, IReadOnlyList<LevelFault> Faults);

    /// <summary>Checks the project, the level <paramref name="index"/> of the list and the files just saved; loads the level in a new host when all are good.</summary>
    /// <param name="keepSideOf">The level being replaced: its chosen side (if any) is chosen again in the new one.</param>
    /// <param name="beforeLoad">Runs on the new host once every check has passed, just before its level loads (the window's round recorder starts following it).</param>
    public Outcome Reload(int index, IEnumerable<string> changedFiles, Scene? keepSideOf, Action<GameHost>? beforeLoad = null)
    {
        var faults = new List<LevelFault>();
        ProjectSettings settings = ProjectSettings.Read(LevelsFolder, out IReadOnlyList<LevelFault> projectFaults);
        faults.AddRange(projectFaults);
        if (faults.Count > 0) return new Outcome(null, null, faults);

        ComponentRegistry registry = ComponentRegistry.CreateWithEngine();
        registry.AddAssembly(typeof(GameManager).Assembly);
        LevelLoader loader = settings.CreateLoader(registry);
        GameHost host;
        try
        {
            host = settings.CreateHost(preferences, loader, listName);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or InvalidOperationException)
        {
            return new Outcome(null, null, [new LevelFault(ProjectSettings.FileName, 1, null, null, null, e.Message)]);
        }
        if (index < 0 || index >= host.LevelCount)
            return new Outcome(null, null, [new LevelFault(ProjectSettings.FileName, 1, null, null, null, $"the {listName} list has {host.LevelCount} level(s) now; the level being played was number {index}")]);

        if (host.Levels[index].File is { } levelFile) Add(faults, loader.Check(levelFile));
        foreach (string changed in changedFiles.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            Add(faults, CheckChanged(loader, changed));
        if (faults.Count > 0) return new Outcome(null, null, faults);

        bool sideKept = KeepSide(keepSideOf);
        beforeLoad?.Invoke(host);
        try
        {
            host.LoadLevel(index);
        }
        catch (LevelLoadException e)
        {
            return Failed(sideKept, e.Faults);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string file = host.Levels[index].File is { } f ? loader.DisplayName(f) : host.Levels[index].Name;
            return Failed(sideKept, [new LevelFault(file, 1, null, null, null, $"the level failed to start: {e.GetType().Name}: {e.Message}")]);
        }
        return new Outcome(host, loader, []);
    }

    private Outcome Failed(bool sideKept, IReadOnlyList<LevelFault> faults)
    {
        if (sideKept) preferences.DeleteKey(PreferenceKeys.PlayAgainSide);
        return new Outcome(null, null, faults);
    }

    /// <summary>A file saved that the current level may not use: its own faults are shown too, before another level trips on it.</summary>
    private IReadOnlyList<LevelFault> CheckChanged(LevelLoader loader, string file)
    {
        string full = Path.GetFullPath(file);
        if (!File.Exists(full) || !IsLevelData(full) || Path.GetFileName(full) == ProjectSettings.FileName) return [];
        string display = loader.DisplayName(full);
        if (display.StartsWith("animations/", StringComparison.Ordinal))
        {
            try
            {
                AnimationLoader.LoadFile(full, display);
                return [];
            }
            catch (AnimationFileException e)
            {
                return [new LevelFault(display, (int)e.Line, null, null, null, e.Problem)];
            }
        }
        return loader.Check(full);
    }

    /// <summary>Level data is YAML; editors' backup and swap files are not.</summary>
    public static bool IsLevelData(string path) => path.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".yml", StringComparison.OrdinalIgnoreCase);

    private bool KeepSide(Scene? scene)
    {
        if (scene == null || DesktopApp.FindByTypeName(scene, nameof(GameManager)) is not GameManager { SideChosen: true } gm) return false;
        preferences.SetInt(PreferenceKeys.PlayAgainSide, gm.DollSide ? 1 : 2);
        return true;
    }

    private static void Add(List<LevelFault> into, IEnumerable<LevelFault> faults)
    {
        foreach (LevelFault f in faults)
        {
            if (!into.Contains(f)) into.Add(f);
        }
    }
}
