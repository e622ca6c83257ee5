using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;

namespace Dollhunt.Desktop;

/// <summary>
/// Records every round played in the window, a round being one level from its load until it is left: the input as
/// a replay file (<see cref="ReplayFile"/>) in the data folder's replays/, and beside it the level's snapshot as the
/// round ended, which <c>sim --replay</c> of the file ends in too. The last <see cref="Kept"/> rounds are kept.
/// </summary>
/// <remarks>
/// A round starts from the clock at zero (as a headless run starts) and the preferences as they were before its level
/// was built; frames last 1/60 s (the window steps the game in such frames). No window in here: the tests drive a
/// host through it as the window does.
/// </remarks>
[SuppressMessage("Design", "CA1001", Justification = "Each round's recorder is disposed when the round finishes.")]
internal sealed class RoundRecorder
{
    public const int Kept = 20;

    /// <summary>Rounds shorter than this (the boot level handing over) are not kept.</summary>
    public const int MinFrames = 30;

    private readonly string _folder;
    private readonly Func<string> _list;
    private StringWriter? _input;
    private InputRecorder? _recorder;
    private ReplayFile? _round;
    private string? _path;
    private DateTime _startedUtc;
    private GameHost? _host;

    /// <param name="list">The level list the host plays now (the title screen can change it).</param>
    public RoundRecorder(string dataFolder, Func<string> list)
    {
        _folder = Path.Combine(dataFolder, "replays");
        _list = list;
    }

    /// <summary>The last round written (replay file), or null.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Follows <paramref name="host"/>: each level it builds from now on is a round (a level already loaded is not).</summary>
    public void Attach(GameHost host)
    {
        _host = host;
        host.LevelLeaving += _ =>
        {
            if (_host == host) Finish();
        };
        host.LevelBuilding += index =>
        {
            if (_host != host) return;
            // A round starts from zero as a headless run does, with the preferences as they are before its level builds.
            host.Time.Time = 0;
            host.Time.FrameCount = 0;
            Begin(host, new Dictionary<string, int>(host.Preferences.Values), index, host.Levels[index].Name);
        };
    }

    /// <summary>Stops following the host (it is being replaced); the round so far is written.</summary>
    public void Detach()
    {
        Finish();
        _host = null;
    }

    private void Begin(GameHost host, IReadOnlyDictionary<string, int> prefs, int level, string levelName)
    {
        _recorder?.Dispose();
        _startedUtc = DateTime.UtcNow;
        _round = new ReplayFile
        {
            List = _list(),
            Level = level,
            LevelName = levelName,
            Screen = (host.Input.ScreenWidth, host.Input.ScreenHeight),
            Preferences = prefs,
            AxisScale = host.Input.AxisScale,
            InvertLookY = host.Input.InvertLookY,
            UiScale = host.Input.UiScale,
        };
        _path = null;
        _input = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        _recorder = new InputRecorder(_input, host.Input, () => host.Time.Time);
        // A stick still held from the last round goes on being held in this one.
        if (host.Input.JoystickHorizontal != 0 || host.Input.JoystickVertical != 0)
            _recorder.StickMoved(host.Input.JoystickHorizontal, host.Input.JoystickVertical);
        if (host.Input.LookDelta.X != 0 || host.Input.LookDelta.Y != 0) _recorder.LookMoved(host.Input.LookDelta.X, host.Input.LookDelta.Y);
    }

    /// <summary>An operation the window ran by itself (its menu's restart), recorded so the replay runs it too.</summary>
    public void Call(string path, string component, string operation) => _recorder?.Call(path, component, operation);

    /// <summary>Writes the round so far with the level's state now (for watching it while it goes on); returns the replay file, or null.</summary>
    public string? WriteSoFar() => Write(keepShort: true);

    private void Finish()
    {
        Write(keepShort: false);
        if (_host != null && _recorder != null) _recorder.Dispose();
        _recorder = null;
        _round = null;
    }

    private string? Write(bool keepShort)
    {
        if (_host?.ActiveScene is not { } scene || _round == null || _input == null || _round.Level < 0) return null;
        long frames = _host.Time.FrameCount;
        if (frames < MinFrames && !keepShort) return null;
        try
        {
            Directory.CreateDirectory(_folder);
            _path ??= Path.Combine(_folder, $"round-{_startedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{scene.Name}.txt");
            File.WriteAllText(_path, _round.Header(_startedUtc) + _input + ReplayFile.Footer(frames));
            File.WriteAllText(Path.ChangeExtension(_path, ".json"), SnapshotWriter.Write(_host));
            Prune(_folder, Kept);
            LastWritten = _path;
            return _path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the round was not recorded: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/> rounds (file and snapshot; the names sort by time).</summary>
    internal static void Prune(string folder, int keep)
    {
        string[] rounds = Directory.GetFiles(folder, "round-*.txt");
        Array.Sort(rounds, StringComparer.Ordinal);
        for (int i = 0; i < rounds.Length - keep; i++)
        {
            try
            {
                File.Delete(rounds[i]);
                File.Delete(Path.ChangeExtension(rounds[i], ".json"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still open elsewhere: it goes next time.
            }
        }
    }
}
