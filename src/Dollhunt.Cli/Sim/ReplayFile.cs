using System.Globalization;
using System.Text;
using Dollhunt.Engine.Core;

namespace Dollhunt.Cli.Sim;

/// <summary>
/// A round recorded in the window: an input script whose header comments say what the round started from (the
/// version, the seed, the level list and level, the window size, every preference) and whose last comment says how
/// many frames of 1/60 s it lasted. <c>sim --input</c> reads it as any script (the header is comments);
/// <c>sim --replay</c> and the window's <c>--replay</c> read the header too and start as the round did.
/// </summary>
/// <remarks>
/// The game draws no random numbers of its own: a level's state follows from its file, the seed (0 in the window:
/// the starts as shipped) and the input. A replay of another version is refused, since a changed game or level file
/// plays the same input differently.
/// </remarks>
public sealed class ReplayFile
{
    public const string Magic = "dollhunt replay 1";
    public const float FrameTime = 1f / 60f;

    public string Version { get; init; } = GameVersion.Text;
    public int Seed { get; init; }
    public string List { get; init; } = "arena";
    public int Level { get; init; }
    public string LevelName { get; init; } = "";
    public (int Width, int Height) Screen { get; init; } = (1280, 720);
    public IReadOnlyDictionary<string, int> Preferences { get; init; } = new Dictionary<string, int>();

    /// <summary>The player's input settings the round was played with (camera speed and direction, interface size): they change what the same input does.</summary>
    public float AxisScale { get; init; } = 0.1f;
    public bool InvertLookY { get; init; }
    public float UiScale { get; init; } = 1f;

    /// <summary>Frames of <see cref="FrameTime"/> the round lasted; -1 while it is still being recorded.</summary>
    public int Frames { get; init; } = -1;

    public IReadOnlyList<InputAction> Input { get; init; } = [];

    /// <summary>The header lines, as comments.</summary>
    public string Header(DateTime recordedUtc)
    {
        var sb = new StringBuilder();
        void Line(string s) => sb.Append("# ").Append(s).Append('\n');
        Line(Magic);
        Line($"recorded {recordedUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC by the window; replay: Dollhunt.Desktop --replay FILE, or headless: dollhunt sim --replay FILE");
        Line($"version {Version}");
        Line($"seed {Seed}");
        Line($"list {List}");
        Line(FormattableString.Invariant($"level {Level} {LevelName}"));
        Line(FormattableString.Invariant($"screen {Screen.Width}x{Screen.Height}"));
        Line(FormattableString.Invariant($"input axisScale {AxisScale:R} invertLookY {(InvertLookY ? 1 : 0)} uiScale {UiScale:R}"));
        foreach ((string key, int value) in Preferences.OrderBy(p => p.Key, StringComparer.Ordinal))
            Line(FormattableString.Invariant($"pref {key} {value}"));
        return sb.ToString();
    }

    /// <summary>The closing line: the round's length in frames.</summary>
    public static string Footer(long frames) => FormattableString.Invariant($"# frames {frames}\n");

    /// <exception cref="SimException">The file is not a replay, is another version's, is cut short or has a bad header line.</exception>
    /// <exception cref="InputScriptException">An input line is malformed.</exception>
    public static ReplayFile Load(string path, string option = "--replay")
    {
        string text = Engine.CommandLine.InputFiles.ReadText(path, option);
        return Parse(text, path);
    }

    public static ReplayFile Parse(string text, string fileName)
    {
        string[] lines = text.TrimStart('\uFEFF').Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != "# " + Magic)
            throw new SimException($"{fileName}: not a replay recorded by the window (its first line is not '# {Magic}')");
        string? version = null, list = null, levelName = null;
        int seed = 0, level = -1, frames = -1;
        float axisScale = 0.1f, uiScale = 1f;
        bool invertLookY = false;
        (int, int)? screen = null;
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (!line.StartsWith("# ", StringComparison.Ordinal)) continue;
            string[] t = line[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (t.Length < 2) continue;
            SimException Bad() => new($"{fileName}:{i + 1}: the header line '{line}' is not readable");
            int Int(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad();
            switch (t[0])
            {
                case "version": version = t[1]; break;
                case "seed": seed = Int(t[1]); break;
                case "list": list = t[1]; break;
                case "level":
                    level = Int(t[1]);
                    levelName = t.Length > 2 ? t[2] : "";
                    break;
                case "screen":
                    string[] wh = t[1].Split('x');
                    if (wh.Length != 2) throw Bad();
                    screen = (Int(wh[0]), Int(wh[1]));
                    break;
                case "pref":
                    if (t.Length != 3) throw Bad();
                    prefs[t[1]] = Int(t[2]);
                    break;
                case "frames": frames = Int(t[1]); break;
                case "input":
                    for (int k = 1; k + 1 < t.Length; k += 2)
                    {
                        if (!float.TryParse(t[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) throw Bad();
                        if (t[k] == "axisScale") axisScale = v;
                        else if (t[k] == "uiScale") uiScale = v;
                        else if (t[k] == "invertLookY") invertLookY = v != 0;
                    }
                    break;
            }
        }
        if (version == null || list == null || level < 0 || screen == null)
            throw new SimException($"{fileName}: the replay's header lacks its version, list, level or screen");
        if (version != GameVersion.Text)
            throw new SimException($"{fileName}: this replay was recorded by version {version} and this is version {GameVersion.Text}: a replay plays back only in the version that recorded it");
        if (frames < 0)
            throw new SimException($"{fileName}: the replay has no '# frames N' line at its end: the round was not finished (the program stopped while recording?)");
        return new ReplayFile
        {
            Version = version,
            Seed = seed,
            List = list,
            Level = level,
            LevelName = levelName ?? "",
            Screen = screen.Value,
            Preferences = prefs,
            Frames = frames,
            AxisScale = axisScale,
            InvertLookY = invertLookY,
            UiScale = uiScale,
            Input = InputScript.Parse(text, fileName),
        };
    }

    /// <summary>The options that play this round headless, ending where the round ended.</summary>
    public SimOptions ToSimOptions(string? levelsFolder, bool echo = false) => new()
    {
        EchoInput = echo,
        LevelsFolder = levelsFolder,
        List = List,
        Level = Level.ToString(CultureInfo.InvariantCulture),
        Seed = Seed,
        Screen = Screen,
        Input = Input,
        InMemoryPreferences = true,
        InitialPreferences = Preferences,
        Frames = Frames,
        FramesPerSecond = 1f / FrameTime,
        StopWhenLevelLeft = true,
        PrepareHost = host =>
        {
            host.Input.AxisScale = AxisScale;
            host.Input.InvertLookY = InvertLookY;
            host.Input.UiScale = UiScale;
        },
    };
}
