using Dollhunt.Engine.Core;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Flow;

/// <summary>
/// A level list built in code: a boot level and <c>playable</c> arena levels, each with a game manager wired to
/// named stand-in objects (panels, effects, side groups), and a preferences store in a temporary folder.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    private readonly TempFolder _data = new();

    public FlowFixture(int playable)
    {
        Host = NewHost();
        Host.AddLevel(new LevelEntry("boot", s => new GameObject(s, "Boot").AddComponent<FirstSceneManager>()));
        // Boot takes index 0, so arena-i sits at index i: three playable levels give valid indices
        // 0 to 3.
        for (int i = 1; i <= playable; i++) Host.AddLevel(new LevelEntry($"arena-{i}", BuildArena));
    }

    public GameHost Host { get; private set; }
    public string DataFolder => _data.Path;
    public Scene Scene => Host.ActiveScene!;
    public GameManager Manager => Scene.FindObjectOfType<GameManager>()!;
    public GameObject Object(string path) => Scene.FindByPath(path)!;

    /// <summary>A new launch: a new host over the same saved data and level list.</summary>
    public void Relaunch()
    {
        // The list is taken from the old host before Host is replaced. No level is active
        // afterwards until the test loads one.
        var next = NewHost();
        next.SetLevels(Host.Levels);
        Host = next;
    }

    public GameHost NewHost() => new(new PreferencesStore(_data.Path));

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(1f / 60f);
    }

    public void Seconds(float s) => Host.Run(s);

    private static void BuildArena(Scene s)
    {
        // Result and side objects start inactive, so finding one active shows that it was switched
        // on. MonsterRobot starts active, so finding it inactive shows the reverse.
        GameObject Make(string name, bool active) => new(s, name, active);
        var manager = Make("GameManager", true).AddComponent<GameManager>();
        manager.NumberOfDolls = 3;
        manager.StartPlatform = Make("StartPlatform", true);
        manager.DollSideParticle = Make("DollSideParticle", false);
        manager.MonsterSideParticle = Make("MonsterSideParticle", false);
        manager.WinPanel = Make("WinPanel", false);
        manager.LosePanel = Make("LosePanel", false);
        manager.WinParticleDoll = Make("WinParticleDoll", false);
        manager.WinParticleMonster = Make("WinParticleMonster", false);
        manager.JoystickCanvas = Make("JoystickCanvas", false);
        manager.DollPlayer = Make("DollPlayer", false);
        manager.MonsterPlayer = Make("MonsterPlayer", false);
        manager.DollRobotsWithPlayer = Make("DollRobotsWithPlayer", false);
        manager.DollRobotsAgainstPlayer = Make("DollRobotsAgainstPlayer", false);
        manager.DollSideStuff = Make("DollSideStuff", false);
        manager.MonsterSideStuff = Make("MonsterSideStuff", false);
        manager.MonsterRobot = Make("MonsterRobot", true);
        Make("SetupPanel", true).AddComponent<AfterSetupPanel>();
    }

    public void Dispose() => _data.Dispose();
}
