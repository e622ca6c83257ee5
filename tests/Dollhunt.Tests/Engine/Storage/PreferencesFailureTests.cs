/*
 * Drives PreferencesStore through disk trouble and checks three things: what it warns about, what
 * it still holds in memory and what is left on disk. Most faults are injected through FaultyFiles,
 * whose Failures table can be changed while a store is in use; others are real, such as a locked
 * file, an oversized one or a plain file where the folder should be. Warnings are collected
 * through the callback given to the constructor, so one count covers loading and saving together.
 * A new store on the same folder serves as the check of what reached the disk.
 */
using Dollhunt.Engine.Storage;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.Storage;

/// <summary>No file problem stops the game: one warning, progress stays in memory, nothing good is overwritten.</summary>
public class PreferencesFailureTests
{
    private const string Good = "{\"LevelNumber\": 3}";
    /// <summary>
    /// Cut off inside the second key, so the text is not valid JSON although the level entry is
    /// complete.
    /// </summary>
    private const string Damaged = "{\"LevelNumber\": 3, \"No";

    /// <summary>One broken data folder: how it is set up and what must be true of the file afterwards.</summary>
    public sealed record Case(string Name, string? FileBefore, Action<TempFolder, FaultyFiles> Break, string WarningMentions, string? FileAfter)
    {
        /// <summary>
        /// Replaces the text a record generates, which would list all its members, with the short
        /// case name.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Exception Denied(string path) => new UnauthorizedAccessException($"Access to the path '{path}' is denied.");

    /// <summary>
    /// A null FileBefore starts with no file. A null FileAfter skips the content check, which the
    /// folder case needs because a folder cannot be read as text. In the last case the damaged file
    /// can't be moved aside, so it has to stay in place unchanged.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("read-only folder", null, (_, f) => f.Failures["WriteNew"] = Denied, "is denied", null),
        new("read-only folder with progress in it", Good, (_, f) => f.Failures["WriteNew"] = Denied, "is denied", Good),
        new("full disk", Good, (_, f) => f.Failures["WriteNew"] = _ => new IOException("No space left on device"), "No space left", Good),
        new("disk filling up during the write", Good, (_, f) => f.Failures["WriteNewPartly"] = _ => new IOException("No space left on device"), "No space left", Good),
        new("rename refused", Good, (_, f) => f.Failures["Move"] = _ => new IOException("Device or resource busy"), "busy", Good),
        new("folder cannot be made", null, (_, f) => f.Failures["CreateDirectory"] = Denied, "is denied", null),
        new("folder in place of the file", null, (d, _) => Directory.CreateDirectory(d.File(PreferencesStore.FileName)), "is a folder", null),
        new("file locked by another program", Good, (_, f) => f.Failures["Read"] = p => new IOException($"The process cannot access the file '{p}' because it is being used by another process."), "being used", Good),
        new("damaged file in a read-only folder", Damaged, (_, f) => f.Failures["Move"] = Denied, "nor moved aside", Damaged),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_problem_gives_one_warning_and_the_game_plays_on_with_progress_in_memory(Case c)
    {
        using var dir = new TempFolder();
        string file = dir.File(PreferencesStore.FileName);
        if (c.FileBefore != null) File.WriteAllText(file, c.FileBefore);
        var files = new FaultyFiles();
        // The fault is in place before the store is built, because the constructor already reads
        // the file and a read fault has to strike there.
        c.Break(dir, files);
        var warnings = new List<string>();

        var store = new PreferencesStore(dir.Path, warnings.Add, files);
        // Three failing rounds, so a store that warned on each save would give three warnings
        // instead of one. The value is read back after each save to show that a failure doesn't
        // undo it in memory.
        for (int level = 1; level <= 3; level++)
        {
            store.SetInt("LevelNumber", level);
            store.Save();
            Assert.Equal(level, store.GetInt("LevelNumber"));
        }

        string warning = Assert.Single(warnings);
        Assert.Contains(c.WarningMentions, warning);
        Assert.Contains(dir.Path, warning);
        if (c.FileAfter != null) Assert.Equal(c.FileAfter, File.ReadAllText(file));
        // Matters most for the disk that fills up during the write: half a file was really made
        // there, and the store has to remove it.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_data_path_that_is_a_file_warns_once_and_is_left_alone()
    {
        using var dir = new TempFolder();
        string notAFolder = dir.File("data");
        File.WriteAllText(notAFolder, "mine");
        // Two shapes of the same mistake: the data path is itself a file, or it lies below one,
        // where no folder can be made.
        foreach (string folder in new[] { notAFolder, Path.Combine(notAFolder, "dollhunt") })
        {
            var warnings = new List<string>();
            var store = new PreferencesStore(folder, warnings.Add);
            store.SetInt("LevelNumber", 2);
            store.Save();
            store.Save();
            Assert.Single(warnings);
            Assert.Equal(2, store.GetInt("LevelNumber"));
            Assert.Equal("mine", File.ReadAllText(notAFolder));
        }
    }

    [Fact]
    public void A_save_that_works_again_after_a_failure_reaches_the_disk_and_a_new_failure_warns_again()
    {
        using var dir = new TempFolder();
        var files = new FaultyFiles();
        var warnings = new List<string>();
        var store = new PreferencesStore(dir.Path, warnings.Add, files);

        files.Failures["WriteNew"] = _ => new IOException("No space left on device");
        store.SetInt("LevelNumber", 2);
        store.Save();
        Assert.True(store.LastSaveFailed);

        files.Failures.Clear();
        // No SetInt comes before this save, so the value from the failed save must still be
        // waiting to be written.
        store.Save();
        Assert.False(store.LastSaveFailed);
        Assert.Equal(2, new PreferencesStore(dir.Path).GetInt("LevelNumber"));

        files.Failures["WriteNew"] = _ => new IOException("No space left on device");
        // Nothing has changed since the good save, yet this one must still try to write. The
        // success in between ends the silence, so the count goes from 1 to 2.
        store.Save();
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_locked_file_is_not_taken_for_a_damaged_one()
    {
        using var dir = new TempFolder();
        string file = dir.File(PreferencesStore.FileName);
        File.WriteAllText(file, Good);
        var warnings = new List<string>();
        // FileShare.None makes other attempts to open the file fail while the stream is open. The
        // store is built and saved inside this block so that both meet the lock.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var store = new PreferencesStore(dir.Path, warnings.Add);
            Assert.Null(store.SetAsidePath);
            store.SetInt("LevelNumber", 5);
            store.Save();
        }
        Assert.Single(warnings);
        // Neither a set-aside copy nor a temporary file may be left beside the original.
        Assert.Equal(new[] { PreferencesStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        // The lock is gone by now, so this reads the real content: still 3, while the 5 stayed in
        // the first store's memory.
        Assert.Equal(3, new PreferencesStore(dir.Path).GetInt("LevelNumber"));
    }

    [Fact]
    public void Two_programs_saving_on_one_data_folder_never_fail_and_the_last_complete_write_wins()
    {
        using var dir = new TempFolder();
        var warnings = new System.Collections.Concurrent.ConcurrentBag<string>();
        var first = new PreferencesStore(dir.Path, warnings.Add);
        var second = new PreferencesStore(dir.Path, warnings.Add);

        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            PreferencesStore store = i % 2 == 0 ? first : second;
            // The lock keeps two threads out of one store, but the two stores hold different locks
            // and still race for the file, which is the point of the test.
            lock (store)
            {
                store.SetInt("LevelNumber", i);
                store.SetInt("Writer", i % 2);
                store.Save();
            }
        });

        Assert.Empty(warnings);
        var reread = new PreferencesStore(dir.Path, warnings.Add);
        Assert.Empty(warnings);
        // Each save pairs a level with its parity: i = 398 goes with Writer 0, i = 399 with Writer
        // 1. A file mixed from two saves could break that match. Which save came last is left
        // open, since the loop has no fixed order.
        Assert.Equal(reread.GetInt("LevelNumber") % 2, reread.GetInt("Writer"));
        Assert.Equal(new[] { PreferencesStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_oversized_file_counts_as_damaged_and_is_set_aside()
    {
        using var dir = new TempFolder();
        // Leading spaces are legal in JSON and the text after them is valid, so length is the one
        // thing that can make this file count as damaged.
        File.WriteAllText(dir.File(PreferencesStore.FileName), new string(' ', PreferencesStore.MaxFileBytes + 10) + Good);
        var warnings = new List<string>();
        var store = new PreferencesStore(dir.Path, warnings.Add);
        Assert.NotNull(store.SetAsidePath);
        Assert.Contains("longer than", Assert.Single(warnings));
    }
}
