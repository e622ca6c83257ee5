using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Diagnostics;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Engine.Core;

/// <summary>
/// The running game: the level list and the active level, the clock, input, preferences, audio and the log.
/// Only the preferences store (and these services) survive a level load.
/// </summary>
/// <remarks>
/// A host drives frames with <see cref="RunFrame"/> then <see cref="EndFrame"/> (the desktop draws between them),
/// or with <see cref="Step"/> when nothing is drawn. A level load requested during a frame happens at its end.
/// </remarks>
public sealed class GameHost
{
    private readonly List<LevelEntry> _levels = new();
    private int _pendingLoad = -1;

    public GameHost(PreferencesStore preferences, IAudioOutput? audio = null, LayerSettings? layers = null)
    {
        Preferences = preferences;
        _audio = audio ?? new SilentAudio();
        Layers = layers ?? new LayerSettings();
        // While the first level loads, so its first contact does not wait for the JIT.
        SolverPrecompiler.Start();
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public DebugLog Log { get; } = new();

    /// <summary>Lines for the debug overlay, gathered during a frame.</summary>
    public DebugDraw DebugDraw { get; } = new();
    public PreferencesStore Preferences { get; }
    public IAudioOutput Audio
    {
        get
        {
            TickBatch.Forbid("Playing a sound");
            return _audio;
        }
        set => _audio = value;
    }

    private IAudioOutput _audio;
    public LayerSettings Layers { get; }

    /// <summary>Physics settings every new level's world starts with.</summary>
    public PhysicsSettings PhysicsSettings { get; } = new();

    public IReadOnlyList<LevelEntry> Levels => _levels;
    public int LevelCount => _levels.Count;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Index of the active level in the level list.</summary>
    public int ActiveLevelIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>Called after each level load with the new level's index.</summary>
    public event Action<int>? LevelLoaded;

    /// <summary>Called when a level is about to be left for another, before anything of it is destroyed: the last look at its state.</summary>
    public event Action<Scene>? LevelLeaving;

    /// <summary>Called as a level is about to be built, after the one before it is gone: the state it starts from.</summary>
    public event Action<int>? LevelBuilding;

    /// <summary>The window's round replays, for a control that offers to watch the last round; null where there are none (headless).</summary>
    public IRoundReplays? Replays { get; set; }

    public void AddLevel(LevelEntry level) => _levels.Add(level);

    public void SetLevels(IEnumerable<LevelEntry> levels)
    {
        _levels.Clear();
        _levels.AddRange(levels);
    }

    /// <summary>Loads a level by index: at once when no frame is running, else at the end of the current frame.</summary>
    public void LoadLevel(int index)
    {
        if (index < 0 || index >= _levels.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_levels.Count} levels (0 to {_levels.Count - 1})");
        if (_inFrame || _loading) _pendingLoad = index;
        else LoadNow(index);
    }

    /// <summary>A fresh, empty level that is not in the level list (tests, tools).</summary>
    public Scene CreateScene(string name = "scratch")
    {
        ActiveScene?.Unload();
        ActiveScene = new Scene(this, name, -1);
        return ActiveScene;
    }

    private bool _inFrame;

    public void RunFrame(float frameTime)
    {
        if (ActiveScene == null) throw new InvalidOperationException("No level is loaded.");
        _inFrame = true;
        Time.FrameTime = frameTime;
        Time.Time += frameTime * Time.TimeScale;
        Time.FrameCount++;
        Input.BeginFrame();
        DebugDraw.Clear();
        ActiveScene.RunFrame(frameTime);
    }

    public void EndFrame()
    {
        ActiveScene?.EndFrame();
        _inFrame = false;
        Input.EndFrame();
        if (_pendingLoad >= 0)
        {
            int index = _pendingLoad;
            _pendingLoad = -1;
            LoadNow(index);
        }
    }

    /// <summary>One whole frame without drawing.</summary>
    public void Step(float frameTime)
    {
        RunFrame(frameTime);
        EndFrame();
    }

    /// <summary>Runs whole frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of simulated time have passed.</summary>
    public void Run(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / frameTime);
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    private bool _loading;

    private void LoadNow(int index)
    {
        _loading = true;
        try
        {
            LoadInto(index);
        }
        finally
        {
            _loading = false;
        }
        if (_pendingLoad >= 0 && !_inFrame)
        {
            int next = _pendingLoad;
            _pendingLoad = -1;
            LoadNow(next);
        }
    }

    private static int CountBodies(Scene scene)
    {
        int bodies = 0;
        IReadOnlyList<GameObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            IReadOnlyList<Component> components = objects[i].Components;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is RigidBody) bodies++;
        }
        return bodies;
    }

    private void LoadInto(int index)
    {
        if (ActiveScene != null) LevelLeaving?.Invoke(ActiveScene);
        ActiveScene?.Unload();
        ActiveScene = null;
        LevelBuilding?.Invoke(index);
        LevelEntry entry = _levels[index];
        var scene = new Scene(this, entry.Name, index);
        entry.Build(scene);
        scene.Physics.DecideThreading(CountBodies(scene));
        ActiveScene = scene;
        Time.PhysicsAccumulator = 0;
        scene.GoLive();
        LevelLoaded?.Invoke(index);
    }
}
