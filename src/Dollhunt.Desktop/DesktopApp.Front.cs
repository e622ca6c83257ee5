using Dollhunt.Desktop.Front;
using Dollhunt.Desktop.Platform;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Audio;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Runner;
using Raylib_cs;

namespace Dollhunt.Desktop;

/// <summary>The front door of the window program: the menus, the settings applied to the window, and the music.</summary>
internal sealed partial class DesktopApp : IFrontHost
{
    private FrontDoor _front = null!;
    private GameSettings _settings = null!;
    private LevelLibrary? _library;
    private bool _msaaWindow;
    private MenuFrame? _menuFrame;

    /// <summary>The key that opened the pause menu is not read again by the menu in the same frame (Esc would close it).</summary>
    private bool _menuOpenedThisFrame;

    /// <summary>The music's level under a result panel or a menu: a step back, not silence.</summary>
    private const float DuckedMusic = 0.4f;

    LevelLibrary? IFrontHost.Library => _library;
    PreferencesStore IFrontHost.Progress => _host.Preferences;
    GameSettings IFrontHost.Settings => _settings;
    bool IFrontHost.AudioReady => _audio.Ready;
    bool IFrontHost.MultisamplingAvailable => _msaaWindow && !_lowQuality;

    internal FrontDoor Front => _front;
    internal GameSettings Settings => _settings;

    /// <summary>True while the title screen (or one of its pages) is up in place of a level.</summary>
    internal bool TitleShowing => _front.IsOpen && !_front.InGame;

    /// <summary>The settings store: beside the progress when --data names a folder (a run that must not touch the player's), in memory when the progress is.</summary>
    private void OpenSettings(Action<string> warn)
    {
        string? folder = _options.InMemoryPreferences ? null : _options.DataFolder ?? PreferencesStore.DefaultConfigFolder();
        _settings = GameSettings.Open(folder, warn, _host.Preferences);
        _input.Bindings = _settings.Bindings;
        _front = new FrontDoor(this);
    }

    private void MakeLibrary(ProjectSettings project, LevelLoader loader)
    {
        _library = new LevelLibrary(project, loader);
        _library.Adopt(_options.ListName);
    }

    /// <summary>Called once the window and the first level (or the title screen) are ready.</summary>
    private void StartFront()
    {
        ApplySettings();
        if (_options.ShowTitle && _library != null && _source == "levels") _front.ShowTitle();
    }

    void IFrontHost.Start(string list, int index)
    {
        if (_library == null) return;
        _front.Close();
        try
        {
            bool switched = _library.Current != list;
            _library.Use(_host, list);
            if (switched) WatchList(list);
            _library.Start(_host, list, index);
        }
        catch (LevelLoadException e)
        {
            FallBackToDemo(e);
        }
    }

    /// <summary>While watching the level files, a saved file reloads a level of the list now played, guarded as at the start.</summary>
    private void WatchList(string list)
    {
        if (_reloader == null || _levelsFolder == null || _loader == null) return;
        _reloader = new LevelReloader(_levelsFolder, list, _host.Preferences);
        Guard(_host, _loader);
    }

    /// <summary>A reload made a new host: the settings go into its input, and the lists come from the files as they are now.</summary>
    private void AdoptReloadedHost(GameHost host, LevelLoader loader)
    {
        _settings.ApplyTo(host.Input);
        if (_library == null || _levelsFolder == null) return;
        string? current = _library.Current;
        try
        {
            _library = new LevelLibrary(ProjectSettings.Load(_levelsFolder), loader);
            if (current != null) _library.Adopt(current);
        }
        catch (Exception e) when (e is LevelLoadException or IOException)
        {
            // The reload itself read the project: a fault here keeps the old cards, which still start levels.
        }
    }

    void IFrontHost.Resume() => _front.Close();

    void IFrontHost.Restart()
    {
        _front.Close();
        RestartLevel();
    }

    void IFrontHost.MainMenu()
    {
        // The level is left behind (unloaded) so nothing of it runs or plays under the title screen.
        _host.CreateScene("menu");
        _front.ShowTitle();
    }

    void IFrontHost.Quit() => _quit = true;

    /// <summary>Every setting, at once: audio, renderer, camera input, interface size, window.</summary>
    public void ApplySettings()
    {
        GameSettings s = _settings;
        _audio.MasterVolume = s.MasterVolume / 100f;
        _audio.EffectsVolume = s.EffectsVolume / 100f;
        _audio.MusicVolume = s.MusicVolume / 100f;
        _audio.IsMuted = _host.Preferences.GetInt(PreferenceKeys.IsMutedIndex) == 1;
        _renderer.ShadowsEnabled = s.Shadows && !_options.NoShadows;
        _renderer.ResizeShadowMap(s.ShadowMapSize == 0 ? _renderer.DefaultShadowMapSize : s.ShadowMapSize);
        if (_msaaWindow) GlMultisample.Set(s.Multisampling);
        s.ApplyTo(_host.Input);
        ApplyWindowSettings();
    }

    /// <summary>The window the settings asked for when last applied: only a change there moves the window.</summary>
    private (int W, int H, bool Full)? _windowApplied;

    /// <remarks>
    /// A window the player resized by dragging keeps its size when another setting changes: the stored size is only
    /// applied when it changed (the Display page), not each time the settings are applied.
    /// </remarks>
    private void ApplyWindowSettings()
    {
        if (!_windowOpen || _options.SizeGiven) return;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool wantFull = WindowSettings.FullScreen(_settings.Store);
        (int w, int h) = WindowSettings.Size(_settings.Store, _windowed.Width, _windowed.Height);
        if (_windowApplied == (w, h, wantFull)) return;
        _windowApplied = (w, h, wantFull);
        if (wantFull != full)
        {
            ToggleFullScreen();
            return;
        }
        if (!full && (w, h) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(w, h);
            _windowed = (w, h);
        }
    }

    /// <summary>The menus of this frame: their input, then their drawing over (or in place of) the level.</summary>
    private void DrawFront(int width, int height)
    {
        if (!_front.IsOpen)
        {
            _menuFrame = null;
            return;
        }
        MenuPage page = _front.Page!;
        _menuFrame = Layout(page, width, height);
        var mouse = Raylib.GetMousePosition();
        bool skip = _menuOpenedThisFrame;
        _menuOpenedThisFrame = false;
        var input = skip ? new MenuInput(new HashSet<string>()) : new MenuInput(
            _input.PressedThisFrame,
            _input.FirstKey,
            mouse.X,
            mouse.Y,
            Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero,
            _input.PrimaryPressed,
            Raylib.IsMouseButtonDown(MouseButton.Left));
        _front.Handle(input, _menuFrame);
        if (!_front.IsOpen) return;
        MenuPage shown = _front.Page!;
        if (shown != page) _menuFrame = Layout(shown, width, height);
        MenuView.Draw(_front, _menuFrame, _fonts, width, height);
    }

    private (MenuPage? Page, int Width, int Height, int UiScale) _laidOut;

    /// <summary>The page's layout, made again only when the page, the window or the interface size changes.</summary>
    private MenuFrame Layout(MenuPage page, int width, int height)
    {
        var key = (page, width, height, _settings.UiScale);
        if (_menuFrame != null && _laidOut == key) return _menuFrame;
        _laidOut = key;
        return MenuLayout.Compute(page, width, height, _settings.UiScale / 100f);
    }

    private Scene? _musicScene;
    private GameManager? _musicManager;
    private RunnerFlow? _musicRunner;

    /// <summary>The loop for what is on screen, ducked under the menus and the result panels.</summary>
    private void UpdateMusic(float dt)
    {
        Scene? scene = _host.ActiveScene;
        if (scene != _musicScene)
        {
            _musicScene = scene;
            _musicManager = scene?.FindObjectOfType<GameManager>();
            _musicRunner = scene?.FindObjectOfType<RunnerFlow>();
        }
        string track = TitleShowing || scene == null ? MusicLoops.Menu : _musicRunner != null ? MusicLoops.Runner : MusicLoops.Arena;
        bool panel = _musicManager is { HasStarted: true, InPlay: false } || _musicRunner is { Ended: true };
        _audio.PlayMusic(track);
        _audio.MusicDuck = _front.IsOpen && !TitleShowing || panel ? DuckedMusic : 1f;
        _audio.Update(dt);
    }
}
