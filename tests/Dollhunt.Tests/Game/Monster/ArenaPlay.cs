using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Game.Flow;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>
/// A shipped arena level (arena 1 unless told otherwise) played headless from its start: a side chosen and started through the level's own
/// controls by a short input script, 60 frames per second, preferences in memory.
/// </summary>
internal abstract class ArenaPlay
{
    public const float FrameTime = 1f / 60f;
    private readonly SimRunner _runner;

    protected ArenaPlay(string script, string scriptName, int level = 1, bool singleThreaded = false)
    {
        _runner = new SimRunner(new SimOptions
        {
            Level = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Seconds = 0.5f,
            Input = InputScript.Parse(script, scriptName),
            SingleThreaded = singleThreaded,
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

    /// <summary>
    /// Takes the fight out of the level, for a test of the hunt alone: pickups and hazards go, and the cannon markers
    /// are renamed so that the computer dolls walk past them as ordinary run points.
    /// </summary>
    /// <param name="keep">Paths of those groups to leave as they are ("/SpearPickups", "/Cannons"…).</param>
    public void Unarm(params string[] keep)
    {
        foreach (string path in new[] { "/GunPickups", "/SpearPickups", "/DollSideStuff/Hazards", "/MonsterSideStuff/Hazards", "/DollSideStuff/PlayerGun", "/DollSideStuff/PlayerGun2", "/MonsterSideStuff/DollsGun1", "/MonsterSideStuff/DollsGun2", "/MonsterSideStuff/DollsGun3" })
        {
            if (!keep.Contains(path)) Scene.FindByPath(path)?.SetActive(false);
        }
        if (keep.Contains("/Cannons")) return;
        GameObject? cannons = Scene.FindByPath("/Cannons");
        if (cannons == null) return;
        // Renamed, the computer dolls pass the markers by; untagged, a doll thrown into one does not man its cannon.
        foreach (Transform marker in cannons.Transform.Children)
        {
            marker.GameObject.Name = "Unmanned";
            marker.GameObject.Tag = "Untagged";
        }
    }
}
