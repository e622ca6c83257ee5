using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Ragdoll;

namespace Dollhunt.Tests.Monster;

/// <summary>
/// The shipped arena level played headless from its start: the doll side chosen and started through the
/// level's own controls, 60 frames per second, preferences in memory.
/// </summary>
internal sealed class DollSideArena
{
    public const float FrameTime = 1f / 60f;
    private readonly SimRunner _runner;

    public DollSideArena(string script = "0.1 invoke DollSideIsChosen\n0.2 invoke SetupToGame\n")
    {
        _runner = new SimRunner(new SimOptions
        {
            Level = "1",
            InMemoryPreferences = true,
            Seconds = 0.5f,
            Input = InputScript.Parse(script, "doll-side"),
        }, TextWriter.Null);
        _runner.Start();
        Host.Log.AddSink(Log.Add);
        _runner.Play();
    }

    public GameHost Host => _runner.Host;
    public Scene Scene => Host.ActiveScene!;
    public List<string> Log { get; } = new();
    public GameManager Manager => Scene.FindObjectOfType<GameManager>()!;
    public MonsterAI Monster => Scene.FindObjectOfType<MonsterAI>()!;
    public Animator MonsterAnimator => Monster.monsterAnimator!;
    public APRController Player => Scene.FindObjectOfType<APRController>()!;
    public IReadOnlyList<DollAI> Dolls => Monster.dollAIScript;

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Host.Step(FrameTime);
        }
        return done();
    }

    public void Run(float seconds) => RunUntil(() => false, seconds);
}
