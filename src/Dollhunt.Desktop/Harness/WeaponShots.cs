using Dollhunt.Desktop.Platform;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Weapons;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Transform = Dollhunt.Engine.Core.Transform;

namespace Dollhunt.Desktop.Harness;

/// <summary>
/// <c>--weapon-shots DIR</c>: plays arena 1 on the doll side with the monster held still ahead of the player's doll
/// and saves pictures of the weapons: DIR/spear-flight.png (a thrown spear on its way), DIR/hit-flash.png (the frame
/// the spear strikes: the monster flashes, its bar drains) and DIR/cannon-view.png (the player at a cannon, seen
/// from its camera anchor while it fires). The doll takes its spear and mans the cannon through its own actions;
/// the throw is a real pointer release.
/// </summary>
internal sealed class WeaponShots
{
    private const double Timeout = 40;
    private readonly DesktopApp _app;
    private readonly string _folder;
    private readonly SyntheticPointer _pointer = new();
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private int _step;
    private double _stepStart;
    private string? _captureTo;
    private bool _hitSaved;

    public WeaponShots(DesktopApp app, string folder)
    {
        _app = app;
        _folder = folder;
        app.Input.Synthetic = _pointer;
        _pointer.Position = new Vec2(5, 5);
        Directory.CreateDirectory(folder);
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; } = 1;

    private GameHost Host => _app.Host;
    private double SceneTime => Host.Time.Time;

    public void BeforeFrame()
    {
        if (_wall.Elapsed.TotalSeconds > Timeout)
        {
            Console.WriteLine($"weapon shots: timed out at step {_step}");
            Finished = true;
            return;
        }
        Scene? scene = Host.ActiveScene;
        if (scene == null || Host.ActiveLevelIndex < 1) return;
        GameManager? manager = scene.FindObjectOfType<GameManager>();
        DollController? doll = scene.FindObjectOfType<DollController>();
        MonsterAI? monster = scene.FindObjectOfType<MonsterAI>();
        if (manager == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        switch (_step)
        {
            case 0:
                // After the level's start hooks (the flow controller hides the monster in its own).
                if (_stepStart == 0) _stepStart = SceneTime;
                if (SceneTime - _stepStart < 0.3) return;
                manager.DollSideIsChosen();
                manager.StartGame();
                Next();
                break;
            case 1:
            {
                if (doll == null || monster == null || SceneTime - _stepStart < 0.3) return;
                Freeze(manager, monster, new Vec3(-2f, 0f, 12f));
                // A sturdier monster, so that the computer dolls' shots do not end the level before the pictures.
                MonsterHealthCanvas? health = Health(scene);
                if (health != null) health.HealthAmount = 400f;
                DollSensorPlayer sensor = doll.GetComponentInChildren<DollSensorPlayer>()!;
                sensor.StartSequence(doll.GrabSpearPlayer());
                // Face the monster, as steering toward it would.
                Vec3 to = monster.Transform.Position - doll.Root.Transform.Position;
                var flat = new Vec3(to.X, 0f, to.Z);
                doll.Root.GetComponent<Dollhunt.Engine.Physics.ConfigurableJoint>()!.TargetRotation = Quat.Inverse(Quat.LookRotation(flat, Vec3.Up));
                Next();
                break;
            }
            case 2:
                // Arm cocked: a tap, and the release throws.
                if (SceneTime - _stepStart < 1.5) return;
                _pointer.Position = new Vec2(w * 0.5f, h * 0.25f);
                _pointer.Down = true;
                Next();
                break;
            case 3:
                _pointer.Down = false;
                Next();
                break;
            case 4:
                if (SceneTime - _stepStart < 0.15) return;
                _captureTo = Path.Combine(_folder, "spear-flight.png");
                Next();
                break;
            case 5:
                // The picture is taken in the frame of the strike itself (see BeforeEndDrawing).
                if (!_hitSaved && SceneTime - _stepStart < 3) return;
                Next();
                break;
            case 6:
            {
                if (doll == null || monster == null || SceneTime - _stepStart < 1.0) return;
                // Across the arena to the west cannon, with the monster in its line of fire.
                // Found through the flow controller's list: a computer doll manning it renames the marker.
                GameObject marker = manager.Cannons[0].Transform.Parent!.GameObject;
                Freeze(manager, monster, new Vec3(6f, 0f, -5.8f));
                MoveDoll(doll, marker.Transform.Position + new Vec3(0.5f, 0f, -1.2f));
                DollSensorPlayer sensor = doll.GetComponentInChildren<DollSensorPlayer>()!;
                sensor.StartSequence(doll.TrackTheCannonPlayer(marker.Transform));
                Next();
                break;
            }
            case 7:
                if (SceneTime - _stepStart < 2.7) return;
                _captureTo = Path.Combine(_folder, "cannon-view.png");
                Next();
                break;
            case 8:
                ExitCode = 0;
                Finished = true;
                break;
        }
    }

    public void BeforeEndDrawing()
    {
        if (_step == 5 && !_hitSaved && _captureTo == null && Host.ActiveScene is Scene scene && SpearStruck(scene))
        {
            _captureTo = Path.Combine(_folder, "hit-flash.png");
            _hitSaved = true;
        }
        if (_captureTo == null) return;
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, _captureTo);
        Raylib.UnloadImage(img);
        Console.WriteLine("weapon shots: saved " + _captureTo);
        _captureTo = null;
    }

    /// <summary>True in the frame the player's spear has struck the monster.</summary>
    private static bool SpearStruck(Scene scene) =>
        scene.FindObjectOfType<DollController>()?.SpearInHand?.GetComponent<SpearController>()?.StuckInMonster == true;

    /// <summary>The hunter's bar (the player's monster has its own, inactive on the doll side).</summary>
    private static MonsterHealthCanvas? Health(Scene scene) => scene.FindObjectOfType<MonsterAI>()?.GetComponentInChildren<MonsterHealthCanvas>();

    private static void Freeze(GameManager manager, MonsterAI monster, Vec3 at)
    {
        manager.StopAllSequences();
        monster.StopAllSequences();
        if (monster.Agent != null) monster.Agent.Enabled = false;
        Transform root = monster.Transform.Parent!;
        root.Position += at - monster.Transform.Position;
    }

    /// <summary>Carries the whole doll (every part by the same offset) so that its root stands over <paramref name="at"/>.</summary>
    private static void MoveDoll(DollController doll, Vec3 at)
    {
        Vec3 root = doll.Root.Transform.Position;
        Vec3 offset = new(at.X - root.X, 0f, at.Z - root.Z);
        foreach (Transform part in doll.Transform.Children) part.Position += offset;
    }

    private void Next()
    {
        _step++;
        _stepStart = SceneTime;
    }
}
