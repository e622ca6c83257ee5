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
        Assert.Equal(new[] { PreferencesStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Values_are_not_written_until_saved()
    {
        using var dir = new TempFolder();
        var store = new PreferencesStore(dir.Path);
        store.SetInt("NoAds", 0);
        Assert.False(new PreferencesStore(dir.Path).HasKey("NoAds"));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_so_a_stale_temporary_file_is_harmless()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, PreferencesStore.FileName + ".tmp"), "{\"LevelNumber\": 9, \"trunc");
        var store = new PreferencesStore(dir.Path);
        store.SetInt("LevelNumber", 2);
        store.Save();
        Assert.Equal(2, new PreferencesStore(dir.Path).GetInt("LevelNumber"));
        Assert.False(File.Exists(Path.Combine(dir.Path, PreferencesStore.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("{\"LevelNumber\": 3, \"No")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"LevelNumber\": \"three\"}")]
    [InlineData("{\"LevelNumber\": 1.5}")]
    [InlineData("\u0000\u0001binary")]
    public void A_damaged_file_is_set_aside_with_one_warning_and_the_game_starts_fresh(string content)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, PreferencesStore.FileName);
        File.WriteAllText(file, content);
        var warnings = new List<string>();

        var store = new PreferencesStore(dir.Path, warnings.Add);

        Assert.False(store.HasKey("LevelNumber"));
        Assert.Single(warnings);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.Contains(store.SetAsidePath!, warnings[0]);

        store.SetInt("LevelNumber", 1);
        store.Save();
        Assert.Equal(1, new PreferencesStore(dir.Path, warnings.Add).GetInt("LevelNumber"));
        Assert.Single(warnings);
    }
}
