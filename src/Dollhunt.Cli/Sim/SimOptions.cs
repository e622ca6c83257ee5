using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Cli.Sim;

/// <summary>What <see cref="SimRunner"/> plays and how.</summary>
public sealed class SimOptions
{
    /// <summary>The levels folder; null finds it by walking up to a folder with levels/project.yaml.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>The level list of project.yaml to play ("arena" or "runner").</summary>
    public string List { get; init; } = "arena";

    /// <summary>An index in the list, or a level file (one outside the list is appended to it); null: index 0.</summary>
    public string? Level { get; init; }

    public float Seconds { get; init; } = 10f;
    public float FramesPerSecond { get; init; } = 60f;

    /// <summary>The scripted input, in time order (see <see cref="InputScript"/>).</summary>
    public IReadOnlyList<InputAction> Input { get; init; } = [];

    /// <summary>The preferences folder; null uses the user's data folder unless <see cref="InMemoryPreferences"/>.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Keep preferences in memory only (tests, benchmarks).</summary>
    public bool InMemoryPreferences { get; init; }

    /// <summary>The component types level files may name; null: the Engine's and the game's.</summary>
    public ComponentRegistry? Registry { get; init; }

    /// <summary>How <c>invoke</c> finds a control; null: <see cref="ButtonControlLocator"/>.</summary>
    public IControlLocator? Controls { get; init; }

    /// <summary>The screen size in pixels the input is played on (the layout of the controls follows it).</summary>
    public (int Width, int Height) Screen { get; init; } = (1280, 720);

    /// <summary>A balance seed: every loaded level's dolls and monsters start a little moved (see <see cref="Balance.StartJitter"/>); 0 leaves them.</summary>
    public int Seed { get; init; }

    /// <summary>Runs the physics on the calling thread only (several runs side by side, as <c>balance</c> plays them).</summary>
    public bool SingleThreaded { get; init; }

    /// <summary>Print each executed script action as a line (<c>[t] &gt; invoke NextLevel</c>).</summary>
    public bool EchoInput { get; init; }

    /// <summary>Values the in-memory preferences start with (a replay's recorded preferences).</summary>
    public IReadOnlyDictionary<string, int>? InitialPreferences { get; init; }

    /// <summary>Frames to play instead of <see cref="Seconds"/> times <see cref="FramesPerSecond"/> (a replay's length).</summary>
    public int? Frames { get; init; }

    /// <summary>Stop when the start level is left for another, with the snapshot of the level as it was left (a replay's end).</summary>
    public bool StopWhenLevelLeft { get; init; }

    /// <summary>Runs on the new host before its first level loads (a replay's input settings).</summary>
    public Action<GameHost>? PrepareHost { get; init; }
}
