using System.Globalization;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Game;

namespace Dollhunt.Cli.Sim;

/// <summary>
/// Plays a level headless: loads the project's level list, starts at a level, runs whole frames of a fixed frame
/// time while feeding the scripted input, and writes every debug-log line and level load with the simulated time
/// (<c>[12.350] Monster is dead</c>, <c>[0.000] level 1 loaded: arena-01</c>). Usable in-process by tests and
/// benchmarks.
/// </summary>
/// <remarks>
/// Script actions due at or before a frame's start time run just before that frame, between frames (as the desktop
/// feeds its input). The time printed is the host's simulated time: during a frame, the end time of that frame.
/// </remarks>
public sealed class SimRunner
{
    private readonly SimOptions _options;
    private readonly TextWriter _output;
    private readonly IControlLocator _controls;

    public SimRunner(SimOptions options, TextWriter output)
    {
        _options = options;
        _output = output;
        _controls = options.Controls ?? new ButtonControlLocator();
    }

    /// <summary>The host after <see cref="Start"/>.</summary>
    public GameHost Host { get; private set; } = null!;

    public ProjectSettings Project { get; private set; } = null!;

    public int FramesRun { get; private set; }

    /// <summary>Loads the project and the start level (the level's creation hooks run here).</summary>
    public void Start()
    {
        string folder = ProjectSettings.FindLevelsFolder(_options.LevelsFolder);
        Project = ProjectSettings.Load(folder);
        if (!Project.LevelLists.ContainsKey(_options.List))
            throw new SimException($"--list: {ProjectSettings.FileName} has no level list '{_options.List}' (it has: {string.Join(", ", Project.LevelLists.Keys)})");
        ComponentRegistry registry = _options.Registry ?? GameAssembly.CreateRegistry();
        LevelLoader loader = Project.CreateLoader(registry);

        // Warnings of the store's load come before the host exists; later ones (a failed save) go to its log.
        var early = new List<string>();
        GameHost? host = null;
        void Warn(string message)
        {
            if (host != null) host.Log.Warn(message);
            else early.Add(message);
        }
        PreferencesStore preferences = _options.InMemoryPreferences
            ? PreferencesStore.InMemory()
            : new PreferencesStore(_options.DataFolder ?? PreferencesStore.DefaultFolder(), Warn, integerKeys: Game.Flow.PreferenceKeys.All);
        foreach ((string key, int value) in _options.InitialPreferences ?? new Dictionary<string, int>()) preferences.SetInt(key, value);

        Host = host = Project.CreateHost(preferences, loader, _options.List);
        Host.Input.ScreenWidth = _options.Screen.Width;
        Host.Input.ScreenHeight = _options.Screen.Height;
        Host.Log.KeepLines = false;
        Host.Log.AddSink(line => Print(line));
        Host.LevelLoaded += index =>
        {
            Print($"level {index} loaded: {Host.Levels[index].Name}");
            Prepare(Host.ActiveScene!);
        };
        foreach (string w in early) Host.Log.Warn(w);

        if (_options.SingleThreaded) Host.PhysicsSettings.Multithreaded = false;
        if (_options.StopWhenLevelLeft)
        {
            Host.LevelLeaving += _ =>
            {
                if (LevelLeftSnapshot == null && Host.ActiveScene != null) LevelLeftSnapshot = SnapshotWriter.Write(Host);
            };
        }
        _options.PrepareHost?.Invoke(Host);
        Host.LoadLevel(StartIndex(loader));
        _actions = _options.Input;
    }

    /// <summary>With <see cref="SimOptions.StopWhenLevelLeft"/>: the level as it was when the play left it (null while it has not).</summary>
    public string? LevelLeftSnapshot { get; private set; }

    private IReadOnlyList<InputAction> _actions = [];
    private int _next;
    private bool _releaseSecondary;

    /// <summary>The frames <see cref="Play"/> runs: <see cref="SimOptions.Frames"/>, else the seconds at the frame rate.</summary>
    public int FramesToPlay => _options.Frames ?? (int)System.Math.Round(_options.Seconds * _options.FramesPerSecond);

    /// <summary>True when the play is over: every frame run, or (replays) the level left.</summary>
    public bool Finished => FramesRun >= FramesToPlay || LevelLeftSnapshot != null;

    private void Prepare(Scene scene)
    {
        if (_options.SingleThreaded) scene.Physics.Settings.Multithreaded = false;
        Balance.StartJitter.Apply(scene, _options.Seed);
    }

    /// <summary>Plays <see cref="FramesToPlay"/> frames with the scripted input.</summary>
    public void Play()
    {
        while (!Finished) StepFrame();
        // A round that ended between frames (a restart from the window's menu) ends with the actions due then.
        if (_options.StopWhenLevelLeft && LevelLeftSnapshot == null) ApplyDue();
    }

    /// <summary>One frame: the script actions due at its start, then the frame (the window's replay steps with this).</summary>
    public void StepFrame()
    {
        float frameTime = 1f / _options.FramesPerSecond;
        if (_releaseSecondary)
        {
            Host.Input.ReleaseButton(1);
            _releaseSecondary = false;
        }
        ApplyDue();
        try
        {
            Host.Step(frameTime);
        }
        catch (Exception e) when (e is not (SimException or LevelLoadException))
        {
            throw new SimException($"the game failed in frame {FramesRun} at {Host.Time.Time.ToString("0.000", CultureInfo.InvariantCulture)} s: {FailureText.Describe(e)}", e);
        }
        FramesRun++;
    }

    private void ApplyDue()
    {
        double now = Host.Time.Time;
        while (_next < _actions.Count && _actions[_next].Time <= now + 1e-9)
        {
            InputAction a = _actions[_next++];
            if (_options.EchoInput) Print($"> line {a.Line}: {Echo(a)}");
            _releaseSecondary |= Apply(a);
        }
    }

    /// <summary><see cref="Start"/>, <see cref="Play"/>, then the snapshot JSON of the active level.</summary>
    public string Run()
    {
        Start();
        Play();
        return LevelLeftSnapshot ?? SnapshotWriter.Write(Host);
    }

    private int StartIndex(LevelLoader loader)
    {
        string? level = _options.Level;
        if (level == null) return 0;
        if (level.Length == 0) throw new SimException("LEVEL needs an index in the list or a level file, got an empty one");
        if (int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            if (index >= Host.LevelCount)
                throw new SimException($"LEVEL: level {index} is not in the '{_options.List}' list, which has levels 0 to {Host.LevelCount - 1}");
            return index;
        }
        if (level.Contains('\0')) throw new SimException("LEVEL: a level file's path cannot hold a NUL character");
        string full = Path.GetFullPath(level);
        if (Directory.Exists(full)) throw new SimException($"LEVEL: {level} is a folder, not a level file");
        if (!File.Exists(full)) throw new SimException($"LEVEL: no level file {level} (LEVEL is an index in the list or a level file)");
        if (FileKind.Special(full) is string kind) throw new SimException($"LEVEL: {level} is {kind}, not a level file");
        for (int i = 0; i < Host.LevelCount; i++)
        {
            if (string.Equals(Host.Levels[i].File, full, StringComparison.Ordinal)) return i;
        }
        Host.AddLevel(loader.CreateEntry(full));
        return Host.LevelCount - 1;
    }

    /// <returns>True when the secondary button must go up before the next frame.</returns>
    private bool Apply(InputAction a)
    {
        InputState input = Host.Input;
        switch (a.Verb)
        {
            case InputVerb.Press:
                SetPointer(input, a);
                input.PressButton(0);
                break;
            case InputVerb.Move:
                SetPointer(input, a);
                break;
            case InputVerb.Release:
                input.ReleaseButton(0);
                break;
            case InputVerb.Secondary:
                input.PressButton(1);
                return true;
            case InputVerb.Stick:
                input.SetStick(a.X, a.Y);
                break;
            case InputVerb.Look:
                input.LookDelta = new Engine.Math.Vec2(a.X, a.Y);
                break;
            case InputVerb.Key:
                input.PressKey(a.Args[0]);
                break;
            case InputVerb.Invoke:
                Invoke(a);
                break;
            case InputVerb.Call:
                Call(a);
                break;
        }
        return false;
    }

    /// <summary>On the nearest whole pixel of the screen, as a real screen has them: so a recording of whole pixels replays exactly.</summary>
    private static void SetPointer(InputState input, InputAction a) =>
        input.SetPointer(MathF.Round(a.X * input.ScreenWidth / InputScript.ReferenceWidth), MathF.Round(a.Y * input.ScreenHeight / InputScript.ReferenceHeight));

    private void Invoke(InputAction a)
    {
        Scene scene = Host.ActiveScene!;
        string operation = a.Args[0];
        Action? click = _controls.Find(scene, operation, out string? problem);
        if (click == null)
            throw new SimException($"{a.Where}: no active control bound to '{operation}' in level {scene.BuildIndex} ({scene.Name}){(problem != null ? ": " + problem : "")}");
        Run(a, $"invoke {operation}", click);
    }

    private void Call(InputAction a)
    {
        Scene scene = Host.ActiveScene!;
        string path = a.Args[0], componentName = a.Args[1], operation = a.Args[2];
        GameObject go = scene.FindByPath(path, includeInactive: true)
            ?? throw new SimException($"{a.Where}: no object {path} in level {scene.BuildIndex} ({scene.Name})");
        Component component = go.Components.FirstOrDefault(c => c.GetType().Name == componentName)
            ?? throw new SimException($"{a.Where}: {path} has no {componentName} (it has: {string.Join(", ", go.Components.Select(c => c.GetType().Name))})");
        if (!OperationInvoker.Has(component.GetType(), operation))
            throw new SimException($"{a.Where}: {componentName} has no public operation '{operation}' without arguments");
        string what = $"call {path} {componentName} {operation}";
        if (!component.IsActiveAndEnabled) what += component.GameObject.ActiveInHierarchy ? $" ({componentName} is disabled)" : $" ({path} is inactive)";
        Run(a, what, () => OperationInvoker.Invoke(component, operation));
    }

    /// <summary>Runs a scripted operation; one that fails in the current state is reported at its line.</summary>
    private void Run(InputAction a, string what, Action operation)
    {
        try
        {
            operation();
        }
        catch (Exception e) when (e is not (SimException or LevelLoadException))
        {
            throw new SimException($"{a.Where}: {what} cannot run now: {FailureText.Describe(e)}", e);
        }
    }

    /// <summary>An action as a script line would write it (after the time): the verb and every argument.</summary>
    internal static string Echo(InputAction a)
    {
        string verb = a.Verb.ToString().ToLowerInvariant();
        return a.Verb switch
        {
            InputVerb.Press or InputVerb.Move or InputVerb.Stick or InputVerb.Look =>
                $"{verb} {a.X.ToString(CultureInfo.InvariantCulture)} {a.Y.ToString(CultureInfo.InvariantCulture)}",
            _ => string.Join(' ', a.Args.Select(arg => arg.Contains(' ') ? $"\"{arg}\"" : arg).Prepend(verb)),
        };
    }

    private void Print(string line) =>
        _output.WriteLine($"[{Host.Time.Time.ToString("0.000", CultureInfo.InvariantCulture)}] {line}");
}
