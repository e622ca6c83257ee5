/*
 * Exercises what happens when level files change on disk, always on a temporary copy of the
 * project's levels, so that edits leave the real ones alone. Most tests load arena-01, change a
 * file with Edit and load again, either through LevelReloader, whose outcome carries a host or
 * faults, or through a host wrapped by GuardedLevels. The remaining tests cover LevelWatcher,
 * which reports saved files, and the check that decides whether a levels folder belongs to a
 * checkout. One in-memory preferences store is shared by the hosts and reloaders of a test.
 */
using Dollhunt.Desktop;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Desktop;

/// <summary>
/// Saving while the levels are watched: a good save reloads the level with the side kept; a save with faults reports
/// every fault (file and line) and leaves the running level as it was; a level loaded again after a bad save plays its
/// last good version.
/// </summary>
public sealed class LevelReloadTests : IDisposable
{
    private const int Arena1 = 1;
    private readonly TempFolder _temp = new();
    private readonly string _levels;
    private readonly PreferencesStore _prefs = PreferencesStore.InMemory();

    public LevelReloadTests()
    {
        _levels = Path.Combine(_temp.Path, "levels");
        CopyFolder(ProjectLevels.Folder, _levels);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each call builds a new reloader, so two reloads in a test share only the files on disk,
    /// _prefs and the scene passed in.
    /// </summary>
    private LevelReloader Reloader() => new(_levels, "arena", _prefs);

    /// <summary>
    /// Takes paths with forward slashes, the form in which faults name their file, and gives the
    /// full path with the platform's separator.
    /// </summary>
    private string FileOf(string relative) => Path.Combine(_levels, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Edit(string relative, string from, string to)
    {
        string path = FileOf(relative);
        string text = File.ReadAllText(path);
        // Replace does nothing when the text is missing, and the test would then run on an
        // unchanged file. This stops it first.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>arena-01 loaded by the reloader, the doll side chosen and the round started.</summary>
    private GameHost PlayingOnDollSide()
    {
        // No changed files and no scene to keep a side from: this is a first load.
        LevelReloader.Outcome first = Reloader().Reload(Arena1, [], keepSideOf: null);
        Assert.Empty(first.Faults);
        GameHost host = first.Host!;
        host.Run(0.2f);
        GameManager gm = host.ActiveScene!.FindObjectOfType<GameManager>()!;
        gm.DollSideIsChosen();
        gm.StartGame();
        host.Run(0.5f);
        return host;
    }

    public static TheoryData<string, string, string, string> BrokenSaves => new()
    {
        // file, text replaced, replacement, what the fault must say
        { "arena/arena-01.yaml", "numberOfDolls: 3", "numberOfDolls: three", "expected a whole number, got 'three'" },
        { "templates/ui-level-title.yaml", "fontSize: 44", "fontSize: big", "fontSize" },
        { "project.yaml", "substeps: 2", "substeps: two", "substeps" },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void A_broken_save_keeps_the_level_running_and_names_each_fault(string file, string from, string to, string message)
    {
        GameHost host = PlayingOnDollSide();
        Scene before = host.ActiveScene!;
        double time = host.Time.Time;

        Edit(file, from, to);
        LevelReloader.Outcome outcome = Reloader().Reload(Arena1, [FileOf(file)], before);

        Assert.Null(outcome.Host);
        // The expected text may be in the message or in the field name, which lets a row give just
        // "fontSize". Single also fails if two faults match.
        LevelFault fault = Assert.Single(outcome.Faults, f => f.Message.Contains(message, StringComparison.Ordinal) || (f.Field ?? "").Contains(message, StringComparison.Ordinal));
        Assert.Equal(file, fault.File);
        // The replaced texts stand below the first line, so a line number left at 0 or 1 does not
        // pass.
        Assert.True(fault.Line > 1, $"the fault names the line: {fault}");
        // The old level is untouched and plays on.
        Assert.Same(before, host.ActiveScene);
        host.Run(0.5f);
        // The run asks for 0.5 s and the check for more than 0.4 s, so it does not depend on the
        // exact sum of the steps.
        Assert.True(host.Time.Time > time + 0.4);
        Assert.True(host.ActiveScene!.FindObjectOfType<GameManager>()!.InPlay);
        // A failed reload leaves no play-again flag behind for a later load.
        Assert.False(_prefs.HasKey(PreferenceKeys.PlayAgainSide));
    }

    [Fact]
    public void Every_fault_of_a_save_is_reported_not_only_the_first()
    {
        GameHost host = PlayingOnDollSide();
        Edit("arena/arena-01.yaml", "numberOfDolls: 3", "numberOfDolls: three");
        // This edit searches for the text the first one wrote, so the order matters. The eight
        // spaces make noSuchField a key beside numberOfDolls, which gives two separate faults: a
        // wrong value and an unknown field.
        Edit("arena/arena-01.yaml", "numberOfDolls: three", "numberOfDolls: three\n        noSuchField: 1");
        LevelReloader.Outcome outcome = Reloader().Reload(Arena1, [FileOf("arena/arena-01.yaml")], host.ActiveScene);
        Assert.Equal(2, outcome.Faults.Count);
        Assert.All(outcome.Faults, f => Assert.Equal("arena/arena-01.yaml", f.File));
    }

    [Fact]
    public void A_good_save_reloads_the_level_on_the_side_chosen()
    {
        GameHost host = PlayingOnDollSide();
        Edit("arena/arena-01.yaml", "numberOfDolls: 3", "numberOfDolls: 2");

        LevelReloader.Outcome outcome = Reloader().Reload(Arena1, [FileOf("arena/arena-01.yaml")], host.ActiveScene);

        Assert.Empty(outcome.Faults);
        GameHost reloaded = outcome.Host!;
        Assert.Equal(Arena1, reloaded.ActiveLevelIndex);
        reloaded.Run(0.1f);
        GameManager gm = reloaded.ActiveScene!.FindObjectOfType<GameManager>()!;
        // The 2 shows that the edited file was read. The next check shows that side and start were
        // carried over, since nothing here calls DollSideIsChosen or StartGame on the new host.
        Assert.Equal(2, gm.NumberOfDolls);
        Assert.True(gm.SideChosen && gm.DollSide && gm.HasStarted, "the reloaded level starts again on the doll side");
    }

    [Fact]
    public void A_good_save_before_the_side_is_chosen_reloads_to_the_choice()
    {
        LevelReloader.Outcome first = Reloader().Reload(Arena1, [], null);
        first.Host!.Run(0.2f);
        Edit("arena/arena-01.yaml", "numberOfDolls: 3", "numberOfDolls: 2");
        // The scene passed in has no side chosen, so there is none to keep and the new level has
        // to wait for the choice.
        GameHost reloaded = Reloader().Reload(Arena1, [], first.Host.ActiveScene).Host!;
        reloaded.Run(0.2f);
        Assert.False(reloaded.ActiveScene!.FindObjectOfType<GameManager>()!.SideChosen);
    }

    [Fact]
    public void A_level_loaded_again_after_a_broken_save_plays_its_last_good_version()
    {
        ProjectSettings settings = ProjectSettings.Load(_levels);
        LevelLoader loader = settings.CreateLoader(Dollhunt.Game.GameAssembly.CreateRegistry());
        GameHost host = settings.CreateHost(_prefs, loader, "arena");
        var reported = new List<LevelFault>();
        // Faults of a failed load go to the list instead of being thrown, as long as the level has
        // loaded well before. The load of Arena1 just below provides that good version.
        GuardedLevels.Apply(host, loader, reported.AddRange);
        host.LoadLevel(Arena1);

        Edit("arena/arena-01.yaml", "numberOfDolls: 3", "numberOfDolls: three");
        host.LoadLevel(Arena1);

        Assert.Equal(Arena1, host.ActiveLevelIndex);
        Assert.Equal(3, host.ActiveScene!.FindObjectOfType<GameManager>()!.NumberOfDolls);
        Assert.Contains(reported, f => f.File == "arena/arena-01.yaml" && f.Line == 8);

        // A level never loaded before has no good version to fall back on: the faults stop its load as always.
        Edit("arena/arena-02.yaml", "numberOfDolls:", "numberOfDolls: three #");
        // The edit turns a line such as "numberOfDolls: 4" into "numberOfDolls: three # 4". The
        // old number becomes a YAML comment, so the edit works whatever the number was.
        Assert.Throws<LevelLoadException>(() => host.LoadLevel(2));
    }

    [Fact]
    public void The_watcher_hands_over_a_saved_level_file_once_saving_has_settled()
    {
        // The watcher has to exist before the files are written, or it would miss the changes.
        using var watcher = new LevelWatcher(_levels);
        string path = FileOf("arena/arena-01.yaml");
        File.AppendAllText(path, "\n# saved\n");
        File.WriteAllText(FileOf("arena/notes.txt"), "not level data");
        IReadOnlyList<string>? files = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // TakeSettled gives null until there is something to hand over, so it is polled every 50
        // ms. After ten seconds the loop gives up and the NotNull check fails.
        while (files == null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
            files = watcher.TakeSettled();
        }
        Assert.NotNull(files);
        // The single entry also shows that notes.txt was left out. The null that follows shows
        // that taking the files empties the watcher.
        Assert.Equal([path], files);
        Assert.Null(watcher.TakeSettled());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Watching_is_on_by_default_only_for_a_checkouts_levels(bool besideSolution, bool expected)
    {
        // _temp.Path is the parent of the levels folder, so the solution file lies beside
        // "levels". xUnit builds a new instance for each row, so the second row starts without it.
        if (besideSolution) File.WriteAllText(Path.Combine(_temp.Path, "Dollhunt.slnx"), "<Solution />");
        Assert.Equal(expected, DesktopApp.IsCheckout(_levels));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders are made before files because File.Copy does not create a missing target folder.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
