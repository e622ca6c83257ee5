using System.Globalization;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// Plays one balance run headless: loads the arena with the seed's starts, picks the side and presses start through
/// the level's own controls, lets the bot play every frame at 60 frames per second (it thinks every
/// <see cref="ThinkFrames"/> frames, the seed shifting which), and stops at the first result or at the cap.
/// </summary>
/// <remarks>
/// The physics runs on one thread: the runs are played side by side instead. The physics solves in a repeatable
/// order on any number of threads, so <c>sim LEVEL --seed S --input SCRIPT</c> replays <see cref="BalanceOutcome.Script"/>.
/// </remarks>
public static class BalanceMatch
{
    public const float FrameTime = 1f / 60f;
    public const int ThinkFrames = 6;
    public const double SideChoiceTime = 0.1;

    /// <param name="started">Called once with the view when the game has started (a test's or a probe's hooks).</param>
    /// <param name="frame">Called with the view before every frame of play, after the bot.</param>
    public static BalanceOutcome Play(BalanceCase c, string levelsFolder, ComponentRegistry? registry, double capSeconds, bool keepScript = false, Action<ArenaView>? started = null, Action<ArenaView>? frame = null)
    {
        var runner = new SimRunner(new SimOptions
        {
            LevelsFolder = levelsFolder,
            Level = c.Arena.ToString(CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Registry = registry,
            Seed = c.Seed,
            SingleThreaded = true,
        }, TextWriter.Null);
        runner.Start();
        GameHost host = runner.Host;
        var input = new BotInput(host);
        IArenaBot bot = ArenaBots.Create(c.Bot, c.DollSide);
        var outcome = new BalanceOutcome { Case = c };
        double startAt = StartJitter.StartTime(c.Seed);
        int phase = c.Seed % ThinkFrames;
        bool sideChosen = false, startPressed = false;
        ArenaView? view = null;
        HitLedger? ledger = null;
        // Slow motion after a throw stretches the frames a round takes; the cap is on the seconds played.
        long frames = (long)System.Math.Ceiling((startAt + 4 * capSeconds + 1.0) / FrameTime);
        long f = 0;
        try
        {
            for (; f < frames; f++)
            {
                double now = host.Time.Time;
                if (!sideChosen && now >= SideChoiceTime - 1e-6) sideChosen = input.Invoke(c.DollSide ? "DollSideIsChosen" : "MonsterSideIsChosen");
                else if (sideChosen && !startPressed && now >= startAt - 1e-6) startPressed = input.Invoke("SetupToGame");
                else if (startPressed)
                {
                    if (view == null)
                    {
                        view = new ArenaView(host.ActiveScene!);
                        ledger = new HitLedger(view);
                        started?.Invoke(view);
                    }
                    if (view.HasResult || view.Manager.PlaySeconds >= capSeconds) break;
                    ledger!.Watch();
                    if ((f + phase) % ThinkFrames == 0) bot.Think(view, input);
                    frame?.Invoke(view);
                }
                host.Step(FrameTime);
            }
        }
        catch (Exception e)
        {
            outcome.Failure = $"at {host.Time.Time:0.0} s: {FailureText.Describe(e)}";
        }
        outcome.Frames = f;
        if (view != null)
        {
            Game.Flow.GameManager m = view.Manager;
            outcome.Result = m.WinResult != Game.Flow.LevelResult.None ? BalanceResult.Win : m.LoseResult != Game.Flow.LevelResult.None ? BalanceResult.Lose : BalanceResult.None;
            outcome.Reason = m.WinResult != Game.Flow.LevelResult.None ? m.WinResult : m.LoseResult;
            outcome.Seconds = outcome.Result == BalanceResult.None ? capSeconds : m.PlaySeconds;
            outcome.Bites = m.NumberOfDeadDolls;
            outcome.PlayerHits = ledger!.ByPlayer;
            outcome.DollHits = ledger.ByDolls;
            outcome.HazardHits = ledger.ByHazards;
        }
        else outcome.Failure ??= "the game never started (no side choice or start control)";
        if (keepScript)
        {
            double seconds = (f + 30) * (double)FrameTime;
            outcome.Script = FormattableString.Invariant(
                $"# {c}: {ArenaBots.Name(c.Bot)} bot, replay with: dollhunt sim {c.Arena} --seed {c.Seed} --seconds {seconds:0.0} --input FILE\n") + input.Script;
        }
        return outcome;
    }
}
