using System.Diagnostics;
using Dollhunt.Desktop.Demo;
using Dollhunt.Desktop.Front;
using Dollhunt.Desktop.Harness;
using Dollhunt.Desktop.Platform;
using Dollhunt.Desktop.Rendering;
using Dollhunt.Engine.CommandLine;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Raylib_cs;

namespace Dollhunt.Desktop;

/// <summary>
/// The desktop host: a resizable window, the frame loop (input, <see cref="GameHost.RunFrame"/>, drawing,
/// <see cref="GameHost.EndFrame"/>), the pause menu and the desktop shortcuts (Esc, F3, F11).
/// </summary>
/// <remarks>
/// The simulation gets the real frame time clamped to <see cref="MaxFrameTime"/>; physics keeps its fixed step inside
/// the host. Levels come from levels/ (project.yaml's "arena" list, or "runner" with --list runner), or from <see cref="DemoLevels"/> with --demo and
/// when the level files fail to load (the window then says why).
/// </remarks>
internal sealed partial class DesktopApp : IDisposable
{
    public const float MaxFrameTime = 0.1f;
    private readonly Options _options;
    private GameHost _host = null!;
    private SceneRenderer _renderer = null!;
    private UiRenderer _ui = null!;
    private FontSet _fonts = null!;
    private RaylibAudio _audio = null!;
    private readonly RaylibInput _input = new();
    private readonly DebugOverlay _overlay = new();
    private bool _quit;
    private bool _windowOpen;
    private string? _banner;
    private string _source = "levels";
    private int _vsyncCheckFrames;
    private double _vsyncCheckSeconds;
    private readonly Stopwatch _clock = new();
    private bool _lastFrameFailed;

    public DesktopApp(Options options) => _options = options;

    /// <remarks><see cref="CreateHost"/> comes first.</remarks>
    public int Run()
    {
        if (!OpenWindow()) return 1;
        _fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"));
        _renderer = new SceneRenderer(_lowQuality) { ShadowsEnabled = !_options.NoShadows };
        _ui = new UiRenderer(_fonts);
        _audio = new RaylibAudio(_host.Log);
        _host.Audio = _audio;
        _audio.IsMuted = _host.Preferences.GetInt(PreferenceKeys.IsMutedIndex) == 1;
        if (_options.Bench) return new FrameBench(this, _options.BenchFrames).Run();
        if (_options.ReplayFile != null) return OpenReplay(_options.ReplayFile) ? RunReplayOnly() : 2;
        StartRecordingRounds();
        if (!(_options.ShowTitle && _library != null)) LoadFirstLevel();
        StartWatching();
        StartFront();
        if (_options.ScreenshotOutput != null) return RunScreenshot(new RunnerScreenshot(this, _options.ScreenshotOutput, _options.SmokeSeconds, _options.HoldTouch, _options.TouchAt));
        if (_options.WeaponShotsFolder != null) return RunWeaponShots(new WeaponShots(this, _options.WeaponShotsFolder));
        if (_options.MenuShotsFolder != null) return RunMenuShots(new MenuShots(this, _options.MenuShotsFolder));
        if (_options.RecordOutput != null) StartRecording(_options.RecordOutput);
        SmokeScript? smoke = _options.SmokeOutput != null ? new SmokeScript(this, _options.SmokeOutput, _options.SmokeSeconds, _options.SmokeSide == "monster" ? "MonsterSideIsChosen" : "DollSideIsChosen") : null;
        while (!_quit && !Raylib.WindowShouldClose())
        {
            float dt = Raylib.GetFrameTime();
            if (dt <= 0) dt = 1f / 60f;
            dt = MathF.Min(dt, MaxFrameTime);
            if (_replay != null)
            {
                ReplayFrame(dt);
                continue;
            }
            // A recording is replayed at a fixed frame time, so it is played at one.
            if (_recorder != null) dt = RecordFrameTime;
            smoke?.BeforeFrame();
            PollWatch();
            if (_rounds != null) Frame(Cli.Sim.ReplayFile.FrameTime, smoke, steps: GameFramesFor(dt));
            else Frame(dt, smoke);
            StartWatchingIfAsked();
            if (smoke is { Finished: true }) return smoke.ExitCode;
            CheckVsync(dt);
        }
        return smoke?.ExitCode ?? 0;
    }

    private int RunScreenshot(RunnerScreenshot shot)
    {
        while (!_quit && !Raylib.WindowShouldClose())
        {
            float dt = Raylib.GetFrameTime();
            if (dt <= 0) dt = 1f / 60f;
            shot.BeforeFrame();
            Frame(MathF.Min(dt, MaxFrameTime), beforeEndDrawing: shot.BeforeEndDrawing);
            if (shot.Finished) return 0;
        }
        return 1;
    }

    private int RunWeaponShots(WeaponShots shots)
    {
        while (!_quit && !Raylib.WindowShouldClose())
        {
            float dt = Raylib.GetFrameTime();
            if (dt <= 0) dt = 1f / 60f;
            shots.BeforeFrame();
            Frame(MathF.Min(dt, MaxFrameTime), beforeEndDrawing: shots.BeforeEndDrawing);
            if (shots.Finished) return shots.ExitCode;
        }
        return 1;
    }

    private int RunMenuShots(MenuShots shots)
    {
        while (!_quit && !Raylib.WindowShouldClose())
        {
            float dt = MathF.Min(Raylib.GetFrameTime() is > 0 and var f ? f : 1f / 60f, MaxFrameTime);
            shots.BeforeFrame(dt);
            if (shots.Finished) return 0;
            Frame(dt, beforeEndDrawing: shots.BeforeEndDrawing);
        }
        return 1;
    }

    /// <summary>True when the window runs on a software rasteriser: no multisampling, smaller shadow map.</summary>
    private bool _lowQuality;

    /// <summary>False, after one line on stderr, when the window library could not open a window (no usable display).</summary>
    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window is made (and raylib keeps the flag), so guess before: without a
        // GPU device (/dev/dri) or with software GL forced, Mesa rasterises on the CPU, where 4x MSAA costs the most.
        bool likelySoftware = !Directory.Exists("/dev/dri") && OperatingSystem.IsLinux()
            || Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";
        InitWindow(msaa: !_options.NoMsaa && !likelySoftware);
        if (!Raylib.IsWindowReady())
        {
            // Any later call into the library would crash on the missing window.
            Console.Error.WriteLine($"could not open a window ({Platform.Display.Describe()})");
            return false;
        }
        string renderer = GlInfo.Renderer();
        _lowQuality = GlInfo.IsSoftware(renderer);
        if (_lowQuality) Console.WriteLine($"software OpenGL ({renderer}): no multisampling, 1024² shadow map, coarser meshes");
        Raylib.SetWindowMinSize(640, 360);
        SetWindowIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonEvents.Install();
        if (!MouseButtonEvents.Installed) Console.WriteLine($"mouse events come from frame polling only ({MouseButtonEvents.FailureReason}): a tap that presses and releases within one frame may be missed");
        _windowOpen = true;
        _clock.Start();
        return true;
    }

    private void InitWindow(bool msaa)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (!_options.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        (int w, int h) = _options.SizeGiven ? (_options.Width, _options.Height) : WindowSettings.Size(_settings.Store, _options.Width, _options.Height);
        Raylib.InitWindow(w, h, "Dollhunt");
        _msaaWindow = msaa;
        _windowed = (w, h);
        if (!_options.SizeGiven && WindowSettings.FullScreen(_settings.Store)) ToggleFullScreen();
    }

    /// <summary>The window's size while it is not full screen: what the next launch opens with.</summary>
    private (int Width, int Height) _windowed;

    private void ToggleFullScreen()
    {
        bool wasFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // The windowed size is read before going full screen: right after the switch back Raylib still reports the
        // full-screen size for a frame.
        if (!wasFull && !Raylib.IsWindowMinimized()) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        if (!_settings.Store.IsInMemory) WindowSettings.Store(_settings.Store, _windowed.Width, _windowed.Height, !wasFull);
    }

    /// <summary>Keeps the windowed size and the full-screen switch in the preferences store (a failed save only warns).</summary>
    private void RememberWindow()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full && !Raylib.IsWindowMinimized()) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowSettings.Store(_settings.Store, _windowed.Width, _windowed.Height, full);
    }

    /// <summary>Loads the project and makes the host; no window yet.</summary>
    /// <exception cref="UsageException">An option names what the project does not have (a level past the list's end).</exception>
    public void CreateHost()
    {
        GameHost? hostRef = null;
        var early = new List<string>();
        void Warn(string m)
        {
            _saveWarning ??= m;
            if (hostRef != null) hostRef.Log.Warn(m);
            else early.Add(m);
        }
        PreferencesStore prefs = _options.InMemoryPreferences ? PreferencesStore.InMemory() : new PreferencesStore(_options.DataFolder ?? PreferencesStore.DefaultFolder(), Warn, integerKeys: [.. PreferenceKeys.All, .. WindowSettings.Keys]);
        GameHost? host = null;
        if (!_options.Demo)
        {
            try
            {
                string folder = ProjectSettings.FindLevelsFolder(_options.LevelsFolder);
                ProjectSettings settings = ProjectSettings.Load(folder);
                ComponentRegistry registry = ComponentRegistry.CreateWithEngine();
                registry.AddAssembly(typeof(GameManager).Assembly);
                _levelsFolder = folder;
                _loader = settings.CreateLoader(registry);
                if (!settings.LevelLists.ContainsKey(_options.ListName))
                    throw new UsageException($"--list: {ProjectSettings.FileName} in {folder} has no level list '{_options.ListName}' (it has: {string.Join(", ", settings.LevelLists.Keys)})");
                host = settings.CreateHost(prefs, _loader, _options.ListName);
                MakeLibrary(settings, _loader);
                // The arena and the runner start at their boot level and need one to play after it; the sandbox plays from its first.
                int needed = _options.ListName is "arena" or "runner" ? 2 : 1;
                if (host.LevelCount < needed) throw new InvalidOperationException($"the {_options.ListName} list of {folder} has {host.LevelCount} level(s); it needs {(needed == 2 ? "the boot level and one to play" : "one to play")}");
                if (_options.StartLevel >= host.LevelCount) throw new UsageException($"--level {_options.StartLevel}: the {_options.ListName} list of {folder} has levels 0 to {host.LevelCount - 1}");
                _source = "levels";
            }
            catch (Exception e) when (e is DirectoryNotFoundException or LevelLoadException or InvalidOperationException or IOException)
            {
                _banner = "Level files not loaded: " + FirstLine(e.Message) + " (showing the built-in demo)";
                host = null;
            }
        }
        if (host == null)
        {
            host = new GameHost(prefs);
            host.SetLevels(DemoLevels.Create());
            _source = "demo";
        }
        hostRef = host;
        host.Log.AddSink(Console.WriteLine);
        foreach (string m in early) host.Log.Warn(m);
        if (_banner != null) host.Log.Warn(_banner);
        _host = host;
        OpenSettings(Warn);
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    internal void LoadFirstLevel()
    {
        try
        {
            _host.LoadLevel(_source == "levels" ? _options.StartLevel : 0);
        }
        catch (LevelLoadException e)
        {
            FallBackToDemo(e);
        }
    }

    private void FallBackToDemo(LevelLoadException e)
    {
        if (KeepPlayingAfter(e)) return;
        Console.Error.WriteLine(e.Message);
        _banner = "Level files not loaded: " + FirstLine(e.Message) + " (showing the built-in demo)";
        _host.Log.Warn(_banner);
        _host.SetLevels(DemoLevels.Create());
        _source = "demo";
        // The demo's levels are not the level files a replay plays.
        _rounds?.Detach();
        _rounds = null;
        _host.LoadLevel(0);
    }

    private bool _cursorDisabled;

    /// <summary>
    /// Hides and locks the pointer while the level asks for it (the orbit camera turns with pointer movement), except
    /// while the pause menu is open or a scripted pointer drives the window.
    /// </summary>
    private void ApplyCursorLock(bool scripted)
    {
        bool wanted = _host.Input.CursorLocked && !_front.IsOpen && !scripted;
        if (wanted == _cursorDisabled) return;
        _cursorDisabled = wanted;
        if (wanted) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    /// <summary>One whole frame: input, simulation, drawing. Returns the simulation's milliseconds.</summary>
    /// <param name="steps">Game frames of <paramref name="dt"/> this drawn frame runs (0: draw only).</param>
    internal float Frame(float dt, SmokeScript? smoke = null, Action? beforeEndDrawing = null, int steps = 1)
    {
        long start = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _input.ForwardToGame = !_front.IsOpen;
        _input.Feed(_host.Input, w, h);
        HandleShortcuts(smoke != null);

        long simStart = Stopwatch.GetTimestamp();
        bool ran = false;
        if (!_front.IsOpen && _host.ActiveScene != null && steps > 0)
        {
            for (int i = 1; i < steps && _host.ActiveScene != null; i++) RunUndrawnFrame(dt);
            try
            {
                _host.DebugDraw.Enabled = _overlay.Visible;
                _host.RunFrame(dt);
                ran = true;
                _lastFrameFailed = false;
            }
            catch (Exception e) when (e is not LevelLoadException)
            {
                ReportFrameError(e);
                ran = true;
            }
        }
        float simMs = (float)Stopwatch.GetElapsedTime(simStart).TotalMilliseconds;
        ApplyCursorLock(smoke != null);

        Scene? scene = _host.ActiveScene;
        Raylib.BeginDrawing();
        if (scene != null && !TitleShowing)
        {
            long d0 = Stopwatch.GetTimestamp();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            _renderer.Draw(scene, w, h, _overlay.Visible ? () => _overlay.Draw3D(scene) : null);
            Rlgl.DrawRenderBatchActive();
            LastSceneMs = (float)Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
            LastSceneBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            UiRouter router = UiRouter.For(scene);
            var mouse = _host.Input.MousePosition;
            _ui.Hovered = _front.IsOpen ? null : router.ButtonAt(mouse.X, mouse.Y);
            _ui.Pressed = _ui.Hovered != null && _host.Input.GetMouseButton(0) ? _ui.Hovered : null;
            _ui.Focused = !_front.IsOpen && router.FocusVisible ? router.Focused : null;
            // Under the pause menu the level's own lines (the move hint, the banner) would show through the dim
            // beside the menu's, at the same heights: the 3D view alone stays behind it.
            if (!_front.IsOpen) _ui.Draw(scene, _renderer.View, w, h);
            _overlay.Draw2D(_fonts, scene, _renderer, w, h);
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        DrawBanner(w);
        DrawWatchFaults(w, h);
        DrawFront(w, h);
        beforeEndDrawing?.Invoke();
        smoke?.BeforeEndDrawing();
        TakeAndNoteScreenshot(w, h);
        long s0 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastSwapMs = (float)Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        NoteFirstFrame();

        long endStart = Stopwatch.GetTimestamp();
        if (ran)
        {
            try
            {
                _host.EndFrame();
            }
            catch (LevelLoadException e)
            {
                FallBackToDemo(e);
            }
            catch (Exception e)
            {
                ReportFrameError(e);
            }
        }
        simMs += (float)Stopwatch.GetElapsedTime(endStart).TotalMilliseconds;
        UpdateMusic(dt);
        _overlay.Record((float)Stopwatch.GetElapsedTime(start).TotalMilliseconds, simMs);
        return simMs;
    }

    private void ReportFrameError(Exception e)
    {
        if (!_lastFrameFailed) Console.Error.WriteLine("frame failed: " + e);
        _lastFrameFailed = true;
        _banner = "Game error: " + FirstLine(e.Message);
    }

    /// <summary>The first warning of the preferences store: shown in the window, since progress may not outlive the session.</summary>
    private string? _saveWarning;

    private void DrawBanner(int width)
    {
        string? text = _banner ?? (_saveWarning != null ? "Saved progress: " + _saveWarning : null);
        if (text == null) return;
        Raylib_cs.Font f = _fonts.Pick(20, false);
        Raylib.DrawRectangle(0, 0, width, 30, new Raylib_cs.Color(120, 30, 40, 200));
        Raylib.DrawTextEx(f, text, new System.Numerics.Vector2(10, 5), 20, 0.5f, Raylib_cs.Color.White);
    }

    private void HandleShortcuts(bool scripted)
    {
        ISet<string> keys = _input.PressedThisFrame;
        if (keys.Contains("f3")) _overlay.Visible = !_overlay.Visible;
        if (keys.Contains("f11") && !scripted) ToggleFullScreen();
        if (Raylib.IsWindowResized() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Esc always pauses, whatever the pause key: no binding can lock a player out. An open menu reads its own Esc (back).
        bool pauseKey = keys.Contains("escape") || keys.Contains(_settings.Bindings.Name(BindAction.Pause));
        if (pauseKey && !_front.IsOpen && _host.ActiveScene != null)
        {
            _front.OpenPause();
            _menuOpenedThisFrame = true;
        }
    }

    /// <summary>Restart through the level's flow controller (by type name, so the desktop does not depend on its internals).</summary>
    private void RestartLevel()
    {
        Scene? scene = _host.ActiveScene;
        if (scene == null) return;
        Component? gm = FindByTypeName(scene, "GameManager");
        try
        {
            if (gm != null)
            {
                _recorder?.Call("/" + gm.GameObject.Transform.GetPath(), "GameManager", "ResetTheGame");
                _rounds?.Call("/" + gm.GameObject.Transform.GetPath(), "GameManager", "ResetTheGame");
                OperationInvoker.Invoke(gm, "ResetTheGame");
            }
            else if (_host.ActiveLevelIndex >= 0) _host.LoadLevel(_host.ActiveLevelIndex);
        }
        catch (LevelLoadException e)
        {
            FallBackToDemo(e);
        }
    }

    internal static Component? FindByTypeName(Scene scene, string typeName)
    {
        foreach (GameObject go in scene.Objects)
        {
            if (go.IsDestroyed) continue;
            foreach (Component c in go.Components)
            {
                if (c.GetType().Name == typeName) return c;
            }
        }
        return null;
    }

    /// <summary>With vsync asked for but not effective (Xvfb, some drivers), cap the frame rate at the monitor's.</summary>
    private void CheckVsync(float dt)
    {
        if (_options.NoVsync || _vsyncCheckFrames < 0) return;
        _vsyncCheckFrames++;
        if (_vsyncCheckFrames <= 30) return;
        _vsyncCheckSeconds += dt;
        if (_vsyncCheckFrames < 90) return;
        double mean = _vsyncCheckSeconds / (_vsyncCheckFrames - 30);
        if (mean < 0.0125)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (hz < 30 || hz > 360) hz = 60;
            Raylib.SetTargetFPS(hz);
            Console.WriteLine($"vsync is not limiting frames here ({1 / mean:0} fps); capping at {hz} fps");
        }
        _vsyncCheckFrames = -1;
    }

    /// <summary>Milliseconds of the last frame's 3D drawing calls (CPU side plus whatever the driver did at once).</summary>
    internal float LastSceneMs { get; private set; }

    /// <summary>Bytes the last frame's 3D drawing allocated (0 in a steady scene).</summary>
    internal long LastSceneBytes { get; private set; }

    /// <summary>Milliseconds the last buffer swap took (with a software rasteriser most of the drawing lands here).</summary>
    internal float LastSwapMs { get; private set; }

    internal GameHost Host => _host;

    internal bool PauseOpen
    {
        get => _front.IsOpen && _front.InGame;
        set
        {
            if (value) _front.OpenPause();
            else _front.Close();
        }
    }
    internal RaylibInput Input => _input;
    internal RaylibAudio Audio => _audio;
    internal DebugOverlay Overlay => _overlay;
    internal SceneRenderer Renderer => _renderer;
    internal string Source => _source;
    internal bool DemoAsked => _options.Demo;
    internal string? Banner => _banner;

    public void Dispose()
    {
        StopRecording();
        _rounds?.Detach();
        if (!_windowOpen) return;
        if (!_options.SizeGiven && !_settings.Store.IsInMemory) RememberWindow();
        _audio?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
