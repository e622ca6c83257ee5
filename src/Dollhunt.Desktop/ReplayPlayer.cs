using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Core;

namespace Dollhunt.Desktop;

/// <summary>
/// Plays a recorded round in the window: the same runner as <c>sim --replay</c> steps the game frame by frame from
/// the round's start, so the window shows the very game the headless replay computes. Pause, half and double speed
/// change only how many of those frames a drawn frame shows.
/// </summary>
internal sealed class ReplayPlayer
{
    /// <summary>The speeds the viewer offers (1, 2 and 3 choose them).</summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f];

    /// <summary>Frames stepped per drawn frame at most: a slow machine shows the replay slower rather than stalling.</summary>
    private const int MaxStepsPerDraw = 8;

    private readonly SimRunner _runner;
    private double _clock;

    /// <exception cref="SimException">The level cannot be played (its list or level is gone).</exception>
    /// <exception cref="Engine.Levels.LevelLoadException">The level files have faults now.</exception>
    public ReplayPlayer(ReplayFile replay, string levelsFolder, string path, IAudioOutput? audio)
    {
        Replay = replay;
        Path = path;
        _runner = new SimRunner(replay.ToSimOptions(levelsFolder), TextWriter.Null);
        _runner.Start();
        if (audio != null) _runner.Host.Audio = audio;
    }

    public ReplayFile Replay { get; }
    public string Path { get; }
    public GameHost Host => _runner.Host;
    public bool Paused { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Finished => _runner.Finished;
    public int Frame => _runner.FramesRun;
    public int Frames => _runner.FramesToPlay;

    /// <summary>Moves the replay on by <paramref name="realSeconds"/> of the viewer's time at the chosen speed.</summary>
    public void Advance(float realSeconds)
    {
        if (Paused || Finished) return;
        _clock += realSeconds * Speed;
        int steps = 0;
        while (_clock >= ReplayFile.FrameTime && !Finished && steps < MaxStepsPerDraw)
        {
            _runner.StepFrame();
            _clock -= ReplayFile.FrameTime;
            steps++;
        }
        if (steps == MaxStepsPerDraw) _clock = 0;
    }

    /// <summary>One frame on while paused.</summary>
    public void StepOnce()
    {
        if (!Finished) _runner.StepFrame();
    }
}
