using Dollhunt.Engine.Storage;

namespace Dollhunt.Desktop.Front;

/// <summary>
/// The player's settings: volumes, window, quality, camera, key bindings and interface size. They live in their own
/// store (settings.json, written atomically and set aside when damaged like the progress) in the user's configuration
/// folder, apart from the progress, so resetting one never touches the other.
/// </summary>
/// <remarks>
/// Every value is a whole number (percentages, pixels, 0 or 1, key codes) and is clamped on reading, so a file edited
/// by hand can make a setting odd but never unusable. The window's keys ("WindowWidth", "WindowHeight",
/// "WindowFullScreen") were kept in the progress store before; a settings file without them takes them over from there
/// once.
/// </remarks>
internal sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string MasterVolumeKey = "MasterVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string ShadowsKey = "Shadows";
    public const string MultisamplingKey = "Multisampling";
    public const string ShadowMapSizeKey = "ShadowMapSize";
    public const string CameraSensitivityKey = "CameraSensitivity";
    public const string CameraInvertKey = "CameraInvertY";
    public const string UiScaleKey = "UiScale";

    /// <summary>The shadow map sizes offered, in texels a side.</summary>
    public static readonly int[] ShadowMapSizes = [512, 1024, 2048, 4096];

    public GameSettings(PreferencesStore store)
    {
        Store = store;
        Bindings = new KeyBindings(this);
    }

    /// <summary>The settings folder's store, or one in memory for scripted runs.</summary>
    public static GameSettings Open(string? folder, Action<string>? warn, PreferencesStore progress)
    {
        PreferencesStore store = folder == null
            ? PreferencesStore.InMemory()
            : new PreferencesStore(folder, warn, fileName: FileName);
        var settings = new GameSettings(store);
        settings.TakeWindowKeysFrom(progress);
        return settings;
    }

    public PreferencesStore Store { get; }
    public KeyBindings Bindings { get; }

    /// <summary>Percent, 0 to 100.</summary>
    public int MasterVolume { get => Percent(MasterVolumeKey, 80); set => SetPercent(MasterVolumeKey, value); }
    public int EffectsVolume { get => Percent(EffectsVolumeKey, 100); set => SetPercent(EffectsVolumeKey, value); }
    public int MusicVolume { get => Percent(MusicVolumeKey, 60); set => SetPercent(MusicVolumeKey, value); }

    public bool Shadows { get => Store.GetInt(ShadowsKey, 1) != 0; set => Set(ShadowsKey, value ? 1 : 0); }
    public bool Multisampling { get => Store.GetInt(MultisamplingKey, 1) != 0; set => Set(MultisamplingKey, value ? 1 : 0); }

    /// <summary>Texels a side; 0 stored means the window's own choice (smaller on a software rasteriser).</summary>
    public int ShadowMapSize
    {
        get => Store.GetInt(ShadowMapSizeKey) is var v && ShadowMapSizes.Contains(v) ? v : 0;
        set => Set(ShadowMapSizeKey, ShadowMapSizes.Contains(value) ? value : 0);
    }

    /// <summary>Percent of the standard turn rate of the orbit camera, 25 to 300.</summary>
    public int CameraSensitivity { get => Math.Clamp(Store.GetInt(CameraSensitivityKey, 100), 25, 300); set => Set(CameraSensitivityKey, Math.Clamp(value, 25, 300)); }
    public bool CameraInvert { get => Store.GetInt(CameraInvertKey) != 0; set => Set(CameraInvertKey, value ? 1 : 0); }

    /// <summary>Percent of the interface's size for the window, 75 to 150.</summary>
    public int UiScale { get => Math.Clamp(Store.GetInt(UiScaleKey, 100), 75, 150); set => Set(UiScaleKey, Math.Clamp(value, 75, 150)); }

    public void Save() => Store.Save();

    /// <summary>The settings the game itself reads: the orbit camera's speed and direction, and the interface size.</summary>
    public void ApplyTo(Engine.Input.InputState input)
    {
        input.AxisScale = StandardAxisScale * CameraSensitivity / 100f;
        input.InvertLookY = CameraInvert;
        input.UiScale = UiScale / 100f;
    }

    /// <summary>The input's pointer-pixels-to-axis factor at 100 % camera speed.</summary>
    public const float StandardAxisScale = 0.1f;

    private int Percent(string key, int fallback) => Math.Clamp(Store.GetInt(key, fallback), 0, 100);

    private void SetPercent(string key, int value) => Set(key, Math.Clamp(value, 0, 100));

    private void Set(string key, int value)
    {
        if (Store.HasKey(key) && Store.GetInt(key) == value) return;
        Store.SetInt(key, value);
        Store.Save();
    }

    private void TakeWindowKeysFrom(PreferencesStore progress)
    {
        if (Store.HasKey(WindowSettings.WidthKey) || !progress.HasKey(WindowSettings.WidthKey)) return;
        foreach (string key in WindowSettings.Keys)
        {
            if (progress.HasKey(key)) Store.SetInt(key, progress.GetInt(key));
        }
        Store.Save();
    }
}
