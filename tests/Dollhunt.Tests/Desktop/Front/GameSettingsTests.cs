/*
 * Checks how GameSettings reads, repairs and keeps its file, and how the camera settings reach the
 * input. The tests write a settings file or a progress store first, call GameSettings.Open on the
 * temporary folder and read the values back. Opening the same folder again plays the part of the
 * next run.
 */
using Dollhunt.Desktop;
using Dollhunt.Desktop.Front;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Storage;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Desktop.Front;

/// <summary>The settings store: its own file, values clamped on reading, a damaged file set aside, the window keys taken over once.</summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private string SettingsFile => Path.Combine(_data.Path, GameSettings.FileName);

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_the_defaults_play()
    {
        // The text is not JSON, so Open cannot read it and has to fall back to the defaults.
        File.WriteAllText(SettingsFile, "\u0000\u0001 not settings");
        var warnings = new List<string>();
        GameSettings s = GameSettings.Open(_data.Path, warnings.Add, PreferencesStore.InMemory());
        Assert.Equal(80, s.MasterVolume);
        Assert.Single(warnings);
        // Moved aside and not deleted, so the player's old content can still be looked at; the
        // pattern matches whatever follows "damaged-".
        Assert.Single(Directory.GetFiles(_data.Path, GameSettings.FileName + ".damaged-*"));

        s.MasterVolume = 30;
        // The new value is read back from disk, so setting it was enough to write a fresh file
        // after the damaged one.
        Assert.Equal(30, GameSettings.Open(_data.Path, null, PreferencesStore.InMemory()).MasterVolume);
    }

    /// <summary>
    /// Numbers on a scale go to the nearer limit, such as 250 to 100 and -5 to 0. A shadow map size
    /// is a choice and not a scale, so 777 reads as 0.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.MasterVolumeKey, 250, 100)]
    [InlineData(GameSettings.MasterVolumeKey, -5, 0)]
    [InlineData(GameSettings.CameraSensitivityKey, 1, 25)]
    [InlineData(GameSettings.UiScaleKey, 900, 150)]
    [InlineData(GameSettings.ShadowMapSizeKey, 777, 0)]
    public void A_value_edited_out_of_range_reads_as_the_nearest_usable_one(string key, int stored, int read)
    {
        File.WriteAllText(SettingsFile, $"{{ \"{key}\": {stored} }}");
        GameSettings s = GameSettings.Open(_data.Path, null, PreferencesStore.InMemory());
        // The last arm serves the shadow map size, so a row with a further key needs an arm of its
        // own or it would be compared with the wrong setting.
        int actual = key switch
        {
            GameSettings.MasterVolumeKey => s.MasterVolume,
            GameSettings.CameraSensitivityKey => s.CameraSensitivity,
            GameSettings.UiScaleKey => s.UiScale,
            _ => s.ShadowMapSize,
        };
        Assert.Equal(read, actual);
    }

    [Fact]
    public void The_window_kept_in_the_progress_is_taken_over_once()
    {
        PreferencesStore progress = PreferencesStore.InMemory();
        WindowSettings.Store(progress, 1600, 900, fullScreen: true);
        GameSettings s = GameSettings.Open(_data.Path, null, progress);
        // 1280 by 720 differs from the sizes stored here, so a match proves that the stored size
        // was read.
        Assert.Equal((1600, 900), WindowSettings.Size(s.Store, 1280, 720));
        Assert.True(WindowSettings.FullScreen(s.Store));

        // Once the settings have a window of their own, the progress's older one no longer counts.
        WindowSettings.Store(s.Store, 1024, 768, fullScreen: false);
        // The progress still holds 1600 by 900, so a second takeover would show up as that size.
        Assert.Equal((1024, 768), WindowSettings.Size(GameSettings.Open(_data.Path, null, progress).Store, 1280, 720));
    }

    [Fact]
    public void The_camera_settings_turn_the_orbit_camera_faster_and_the_other_way()
    {
        GameSettings s = GameSettings.Open(_data.Path, null, PreferencesStore.InMemory());
        var host = ProjectLevels.NewHost();
        host.CreateScene();
        InputState input = host.Input;
        // The axes come from pointer movement between frames, so one frame fixes the starting
        // point and the next sees a move of 10 and 4.
        input.SetPointer(100, 100);
        host.Step(1f / 60f);
        input.SetPointer(110, 104);
        host.Step(1f / 60f);
        float x = input.GetAxis("Mouse X"), y = input.GetAxis("Mouse Y");
        Assert.True(x > 0 && y > 0);

        s.CameraSensitivity = 200;
        s.CameraInvert = true;
        s.ApplyTo(input);
        // No frame is stepped after ApplyTo, so the same movement is read again: 200 % doubles
        // both axes, and inverting flips the vertical one alone.
        Assert.Equal(2f * x, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f * y, input.GetAxis("Mouse Y"), 4);

        // The gamepad's right stick adds to the pointer's turn.
        input.LookDelta = new Dollhunt.Engine.Math.Vec2(5, 0);
        // The stick's 5 joins the pointer's 10 before the sensitivity is applied: 15 is 1.5 times
        // the first movement, doubled by the setting.
        Assert.Equal(2f * x * 1.5f, input.GetAxis("Mouse X"), 4);
    }
}
