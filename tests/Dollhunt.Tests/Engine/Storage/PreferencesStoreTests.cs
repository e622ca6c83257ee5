/*
 * Checks how PreferencesStore loads and saves its JSON file, from a first run through damaged
 * content to files that are merely unusual. The usual pattern writes bytes to a temporary folder,
 * opens a store on them, then opens a second store to see what the first left on disk. GameKeys
 * names the keys that must hold whole numbers: a wrong value there counts as damage, while odd
 * values under other keys are carried along untouched. Damage leads to one warning and a set-aside
 * copy, and the readable entries are saved again at once.
 */
using Dollhunt.Engine.Storage;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.Storage;

public class PreferencesStoreTests
{
    [Fact]
    public void A_first_run_starts_empty_and_a_save_survives_a_restart()
    {
        using var dir = new TempFolder();
        var store = new PreferencesStore(dir.Path);
        Assert.False(store.HasKey("LevelNumber"));
        store.SetInt("LevelNumber", 4);
        store.Save();

        var reopened = new PreferencesStore(dir.Path);
        Assert.Equal(4, reopened.GetInt("LevelNumber"));
        // The folder holds nothing but the preferences file, so the save left no temporary file
        // behind.
        Assert.Equal(new[] { PreferencesStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Values_are_not_written_until_saved()
    {
        using var dir = new TempFolder();
        var store = new PreferencesStore(dir.Path);
        store.SetInt("NoAds", 0);
        // The second store sees what is on disk, not the first one's memory. HasKey is asked
        // because the stored value is 0, which a missing key could be confused with.
        Assert.False(new PreferencesStore(dir.Path).HasKey("NoAds"));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_so_a_stale_temporary_file_is_harmless()
    {
        using var dir = new TempFolder();
        // Looks like a save that broke off: its level 9 must not be picked up in place of the 2
        // saved below.
        File.WriteAllText(Path.Combine(dir.Path, PreferencesStore.FileName + ".tmp"), "{\"LevelNumber\": 9, \"trunc");
        var store = new PreferencesStore(dir.Path);
        store.SetInt("LevelNumber", 2);
        store.Save();
        Assert.Equal(2, new PreferencesStore(dir.Path).GetInt("LevelNumber"));
        Assert.False(File.Exists(Path.Combine(dir.Path, PreferencesStore.FileName + ".tmp")));
    }

    /// <summary>
    /// Passed as integerKeys. Leaving a key out would change the outcome: text under it would be
    /// kept as an unknown value instead of being reported as damage.
    /// </summary>
    private static readonly string[] GameKeys = ["LevelNumber", "NoAds", "IsMutedIndex"];

    /// <summary>A damaged file, and the level that survives in it (null: none does).</summary>
    public static TheoryData<string, int?> DamagedFiles() => new()
    {
        { "{\"LevelNumber\": 3, \"No", 3 },
        { "{\"NoAds\": 0, \"LevelNumber\": 3", 3 },
        { "[1, 2, 3]", null },
        { "{\"LevelNumber\": \"three\"}", null },
        { "{\"LevelNumber\": 1.5}", null },
        { "{\"LevelNumber\": 1e30}", null },
        { "{\"LevelNumber\": true, \"NoAds\": 0}", null },
        { "\u0000\u0001binary", null },
        { "{\"NoAds\": x, \"LevelNumber\": 5}", 5 },
        { "{\"LevelNumber\": 6, \"NoAds\": 0}}", 6 },
    };

    /// <summary>
    /// The cases cover text cut short, a root that isn't an object, and level values that are no
    /// int, such as 1.5 or 1e30. In the case with NoAds: x the bad value comes first and the level
    /// 5 must still be found, so reading has to go on past an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_warning_keeping_the_entries_it_still_holds(string content, int? level)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, PreferencesStore.FileName);
        File.WriteAllText(file, content);
        var warnings = new List<string>();

        var store = new PreferencesStore(dir.Path, warnings.Add, integerKeys: GameKeys);

        // HasKey is asked first so that a lost level gives null, and a default number can't pass
        // for a stored one.
        Assert.Equal(level, store.HasKey("LevelNumber") ? store.GetInt("LevelNumber") : null);
        Assert.Single(warnings);
        Assert.NotNull(store.SetAsidePath);
        // The set-aside copy has to hold the damaged text unchanged, including what the store
        // could not use.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.Contains(store.SetAsidePath!, warnings[0]);

        // What was kept is on disk already: a launch that saves nothing does not lose it.
        var reopened = new PreferencesStore(dir.Path, warnings.Add, integerKeys: GameKeys);
        Assert.Equal(level, reopened.HasKey("LevelNumber") ? reopened.GetInt("LevelNumber") : null);
        // Both stores report to the same list, so a count of one also proves that the second load
        // found a clean file.
        Assert.Single(warnings);
    }

    [Fact]
    public void A_key_that_is_not_UTF_8_sets_the_file_aside_and_keeps_the_other_keys()
    {
        using var dir = new TempFolder();
        byte[] bytes = "{\"NoAds\": 0, \"LevelNumber\": 4, \"Ab\": 1}"u8.ToArray();
        // The last 'A' is the one in "Ab"; searching from the front would hit "NoAds". The byte
        // 0xC1 never occurs in valid UTF-8, so this key alone becomes unreadable.
        bytes[Array.LastIndexOf(bytes, (byte)'A')] = 0xC1;
        File.WriteAllBytes(dir.File(PreferencesStore.FileName), bytes);
        var warnings = new List<string>();

        var store = new PreferencesStore(dir.Path, warnings.Add, integerKeys: GameKeys);

        Assert.Single(warnings);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(4, store.GetInt("LevelNumber"));
        Assert.True(store.HasKey("NoAds"));
    }

    /// <summary>Files a person or another build could have written: read whole, no warning, nothing set aside.</summary>
    public static TheoryData<string, byte[]> AlmostValidFiles() => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"LevelNumber\": 4}"u8] },
        { "whole number with a fraction", "{\"LevelNumber\": 4.0}"u8.ToArray() },
        { "whole number with an exponent", "{\"LevelNumber\": 0.4e1}"u8.ToArray() },
        { "unknown key holding text", "{\"LevelNumber\": 4, \"Theme\": \"dark\"}"u8.ToArray() },
        { "unknown key holding a fraction and an object", "{\"Volume\": 0.5, \"LevelNumber\": 4, \"Pad\": {\"dead\": [1, 2]}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(AlmostValidFiles))]
    public void An_almost_valid_file_keeps_what_it_holds_and_a_save_writes_unknown_keys_back_as_they_were(string name, byte[] content)
    {
        // The name just labels the case in the test list; the discard marks it as used.
        _ = name;
        using var dir = new TempFolder();
        string file = dir.File(PreferencesStore.FileName);
        File.WriteAllBytes(file, content);
        var warnings = new List<string>();

        var store = new PreferencesStore(dir.Path, warnings.Add, integerKeys: GameKeys);
        Assert.Empty(warnings);
        Assert.Null(store.SetAsidePath);
        Assert.Equal(4, store.GetInt("LevelNumber"));

        store.SetInt("NoAds", 0);
        store.Save();
        var reopened = new PreferencesStore(dir.Path, warnings.Add, integerKeys: GameKeys);
        Assert.Empty(warnings);
        Assert.Equal(4, reopened.GetInt("LevelNumber"));
        // JsonDocument does not accept a byte-order mark, so the three bytes that start with 0xEF
        // are skipped.
        using var before = System.Text.Json.JsonDocument.Parse(content.AsMemory(content[0] == 0xEF ? 3 : 0));
        using var after = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        // The level is left out because its spelling may change: 4.0 can come back as 4. For the
        // rest the raw text is compared, so 0.5 or a nested object must return exactly as written.
        foreach (var p in before.RootElement.EnumerateObject().Where(p => p.Name != "LevelNumber"))
            Assert.Equal(p.Value.GetRawText(), after.RootElement.GetProperty(p.Name).GetRawText());
    }

    [Fact]
    public void Setting_an_unknown_key_replaces_what_was_kept_under_it()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PreferencesStore.FileName), "{\"Theme\": \"dark\"}");
        var store = new PreferencesStore(dir.Path, integerKeys: GameKeys);
        // A kept text value isn't an int, so HasKey denies it even though a save would write it
        // back.
        Assert.False(store.HasKey("Theme"));
        store.SetInt("Theme", 2);
        store.Save();
        Assert.Equal(2, new PreferencesStore(dir.Path, integerKeys: GameKeys).GetInt("Theme"));
    }

    /// <summary>
    /// Every single-bit error of a real save: loading never throws and warns at most once, the next launch reads a
    /// clean file, and the level survives wherever the bytes of its own entry (key to value) are intact.
    /// </summary>
    [Fact]
    public void Every_bit_flipped_in_a_real_save_keeps_the_game_going_and_the_level_where_its_bytes_survive()
    {
        using var dir = new TempFolder();
        var writer = new PreferencesStore(dir.Path, integerKeys: GameKeys);
        foreach (var (key, value) in new[] { ("IsMutedIndex", 0), ("LevelNumber", 4), ("NoAds", 0), ("WindowHeight", 720), ("WindowWidth", 1280) })
            writer.SetInt(key, value);
        writer.Save();
        string file = dir.File(PreferencesStore.FileName);
        byte[] save = File.ReadAllBytes(file);
        // The range runs from the key's opening quote through the digit 4, end exclusive. A flip
        // in there may rightly change the level: the lowest bit of '4' turns it into '5', which is
        // valid JSON.
        int entryStart = IndexOf(save, "\"LevelNumber\""u8), entryEnd = IndexOf(save, "\"LevelNumber\": 4"u8) + "\"LevelNumber\": 4".Length;
        Assert.True(entryStart > 0 && entryEnd > entryStart);

        var lost = new List<string>();
        for (int at = 0; at < save.Length; at++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                // Clears the copies set aside in the round before, so each flip starts from a
                // single file.
                foreach (string f in Directory.GetFiles(dir.Path)) File.Delete(f);
                byte[] flipped = (byte[])save.Clone();
                flipped[at] ^= (byte)(1 << bit);
                File.WriteAllBytes(file, flipped);
                var warnings = new List<string>();

                var store = new PreferencesStore(dir.Path, warnings.Add, integerKeys: GameKeys);
                // Stands for the next launch. It shares the warning list, so the limit of one
                // covers both loads.
                var again = new PreferencesStore(dir.Path, warnings.Add, integerKeys: GameKeys);

                Assert.True(warnings.Count <= 1, $"byte {at} bit {bit}: {string.Join(" | ", warnings)}");
                // Sorted by key, since the order of entries is not what is being compared.
                Assert.Equal(store.Values.OrderBy(kv => kv.Key), again.Values.OrderBy(kv => kv.Key));
                bool ownBytes = at >= entryStart && at < entryEnd;
                // Losses are gathered instead of asserted here, so one run names all the bytes and
                // bits that cost the level.
                if (!ownBytes && store.GetInt("LevelNumber") != 4) lost.Add($"byte {at} ('{(char)save[at]}') bit {bit}");
            }
        }
        Assert.Empty(lost);
    }

    /// <summary>
    /// Gives -1 when the part is missing; the check on entryStart in the caller catches that for
    /// the key.
    /// </summary>
    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> part) => bytes.AsSpan().IndexOf(part);
}
