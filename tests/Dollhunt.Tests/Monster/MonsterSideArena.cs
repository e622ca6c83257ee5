using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Ragdoll;

namespace Dollhunt.Tests.Monster;

/// <summary>
/// The shipped arena level played headless from its start: the monster side chosen and started through the
/// level's own controls, 60 frames per second, preferences in memory. The stick is driven as the keyboard does it.
/// </summary>
internal sealed class MonsterSideArena
{
    public const float FrameTime = 1f / 60f;
    private readonly SimRunner _runner;

    public MonsterSideArena(string script = "0.1 invoke MonsterSideIsChosen\n0.2 invoke SetupToGame\n")
    {
        _runner = new SimRunner(new SimOptions
        {
            Level = "1",
            InMemoryPreferences = true,
            Seconds = 0.5f,
            Input = InputScript.Parse(script, "monster-side"),
        }, TextWriter.Null);
        _runner.Start();
        Host.Log.AddSink(Log.Add);
        _runner.Play();
    }

    public GameHost Host => _runner.Host;
    public Scene Scene => Host.ActiveScene!;
    public InputState Input => Host.Input;
    public List<string> Log { get; } = new();
    public GameManager Manager => Scene.FindObjectOfType<GameManager>()!;
    public MonsterController Monster => Scene.FindObjectOfType<MonsterController>()!;
    public MonsterPlayerAnimator Relay => Scene.FindObjectOfType<MonsterPlayerAnimator>()!;
    public Animator MonsterAnimator => Monster.monsterAnimator!;
    public IReadOnlyList<DollAI> Dolls => Monster.dollAIScript;

    /// <summary>Holds the stick at (<paramref name="h"/>, <paramref name="v"/>), as a deflected key does; (0, 0) lets go.</summary>
    public void Stick(float h, float v)
    {
        Input.joystickHorizontal = h;
        Input.joystickVertical = v;
        Input.axesHeld = h != 0 || v != 0;
    }

    /// <summary>
    /// Moves the whole monster so that its rig stands at <paramref name="position"/>, and turns the rig to face
    /// <paramref name="facing"/>; the body moves with the root, so the puppet has nothing to catch up.
    /// </summary>
    public void PlaceMonster(Vec3 position, Vec3 facing)
    {
        Transform root = Monster.transform.parent!;
        root.position += position - Monster.transform.position;
        Monster.transform.rotation = Quat.LookRotation(facing, Vec3.up);
    }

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
