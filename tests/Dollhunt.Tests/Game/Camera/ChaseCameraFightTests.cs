using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Camera;

/// <summary>The doll side's chase camera in play: the fight stays readable, and the stick steers the way it is held.</summary>
public class ChaseCameraFightTests
{
    private const float ScreenWidth = 1280f, ScreenHeight = 720f;

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    private static CameraView View(DollSideArena a)
    {
        Dollhunt.Engine.Rendering.Camera cam = a.Player.DollCamera.GetComponent<Dollhunt.Engine.Rendering.Camera>()!;
        Transform t = cam.Transform;
        return new CameraView(t.Position, t.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip, ScreenWidth / ScreenHeight);
    }

    /// <summary>True when <paramref name="p"/> projects inside the picture, a little in from its edges.</summary>
    private static bool OnScreen(in CameraView view, Vec3 p)
    {
        if (!ViewMath.WorldToScreen(view, p, ScreenWidth, ScreenHeight, out Vec2 s, out _)) return false;
        return s.X > 0.04f * ScreenWidth && s.X < 0.96f * ScreenWidth && s.Y > 0.04f * ScreenHeight && s.Y < 0.96f * ScreenHeight;
    }

    /// <summary>
    /// The monster's shape whose bounding sphere crosses the sight line from the eye to the doll's body, or null. Stricter
    /// than the see-through pass: a part right beside the doll (the jaw holding it) counts too, unless it lies behind.
    /// </summary>
    private static string? MonsterInTheWay(DollSideArena a, in CameraView view)
    {
        Vec3 focus = a.Player.Body.Transform.Position;
        Vec3 line = focus - view.Position;
        float length = line.Magnitude;
        Vec3 dir = line * (1f / length);
        var shapes = new List<ShapeRenderer>();
        a.Scene.FindByPath("/MonsterRobot/Body")!.GetComponentsInChildren(shapes);
        foreach (ShapeRenderer s in shapes)
        {
            Vec3 scale = s.Transform.LossyScale;
            Vec3 size = new(s.Size.X * scale.X, s.Size.Y * scale.Y, s.Size.Z * scale.Z);
            Vec3 centre = s.Transform.TransformPoint(s.Offset);
            float radius = 0.5f * size.Magnitude;
            float along = Vec3.Dot(centre - view.Position, dir);
            if (along <= 0f || along >= length - 0.2f) continue;
            if ((view.Position + dir * along - centre).SqrMagnitude <= radius * radius * 0.5f) return s.GameObject.Name;
        }
        return null;
    }

    public static TheoryData<float, float> CloseMonsters() => new()
    {
        // Metres from the doll, and bearing from the camera's heading: ahead of the doll, beside it, between camera and doll.
        { 4f, 0f }, { 6f, 0f }, { 4f, 90f }, { 6f, -90f }, { 4f, 180f }, { 7f, 180f }, { 5f, 135f },
    };

    [Theory]
    [MemberData(nameof(CloseMonsters))]
    public void With_the_monster_close_the_doll_stays_in_view_and_clear_of_the_monsters_body(float distance, float bearing)
    {
        var a = new DollSideArena();
        // The computer dolls' weapons would kill the standing monster, and the fall camera take over from the chase.
        a.Unarm();
        a.Run(1.5f);
        Vec3 doll = a.Player.Root.Transform.Position;
        float yaw = (a.Player.DollCamera.Transform.EulerAngles.Y + bearing) * MathF.PI / 180f;
        a.FreezeMonster(new Vec3(doll.X + MathF.Sin(yaw) * distance, 0f, doll.Z + MathF.Cos(yaw) * distance));
        a.Run(2.5f);
        int shapesSeen() { var l = new List<ShapeRenderer>(); a.Scene.FindByPath("/MonsterRobot/Body")!.GetComponentsInChildren(l); return l.Count; }
        int frames = 0, hidden = 0, offScreen = 0;
        string? blocker = null;
        a.RunUntil(() =>
        {
            CameraView view = View(a);
            frames++;
            Vec3 root = a.Player.Root.Transform.Position;
            if (!OnScreen(view, root) || !OnScreen(view, a.Player.Head.Transform.Position)) offScreen++;
            string? inTheWay = MonsterInTheWay(a, view);
            if (inTheWay != null)
            {
                hidden++;
                blocker = inTheWay;
            }
            return false;
        }, 1f);
        Console.WriteLine($"{distance} {bearing}: {shapesSeen()} shapes, off {offScreen} hidden {hidden}");
        Assert.True(offScreen == 0, $"the doll left the picture in {offScreen} of {frames} frames");
        Assert.True(hidden == 0, $"the monster's {blocker} hid the doll in {hidden} of {frames} frames");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void While_the_monster_comes_for_the_doll_the_doll_stays_in_view_until_the_catch(float bearing)
    {
        var a = new DollSideArena();
        a.Unarm();
        a.Run(1f);
        Vec3 doll = a.Player.Root.Transform.Position;
        float yaw = (a.Player.DollCamera.Transform.EulerAngles.Y + bearing) * MathF.PI / 180f;
        a.FreezeMonster(new Vec3(doll.X + MathF.Sin(yaw) * 16f, 0f, doll.Z + MathF.Cos(yaw) * 16f));
        a.Monster.Agent!.Enabled = true;
        a.Monster.StartSequence(a.Monster.GotoPlayer());
        int frames = 0, hidden = 0, offScreen = 0;
        string? blocker = null;
        bool caught = false;
        a.RunUntil(() =>
        {
            caught |= a.Player.IsGrabbed;
            if (a.Manager.LoseResult != Dollhunt.Game.Flow.LevelResult.None) return true;
            if (Vec3.Distance(Flat(a.Monster.Transform.Position), Flat(a.Player.Root.Transform.Position)) > 10f) return false;
            CameraView view = View(a);
            frames++;
            if (!OnScreen(view, a.Player.Root.Transform.Position) || !OnScreen(view, a.Player.Head.Transform.Position)) offScreen++;
            string? inTheWay = MonsterInTheWay(a, view);
            if (inTheWay != null)
            {
                hidden++;
                blocker = inTheWay;
            }
            return false;
        }, 15f);
        Assert.True(caught, "the monster never caught the doll");
        Assert.True(offScreen == 0, $"the doll left the picture in {offScreen} of {frames} frames");
        Assert.True(hidden == 0, $"the monster's {blocker} hid the doll in {hidden} of {frames} frames");
    }

    /// <summary>True when one of the monster's shapes stands between the eye and the doll, as the see-through pass finds it.</summary>
    private static bool FadedInFront(DollSideArena a, in CameraView view, List<ShapeRenderer> shapes)
    {
        Vec3 focus = a.Player.Root.Transform.Position + new Vec3(0f, Occlusion.FocusHeight, 0f);
        foreach (ShapeRenderer s in shapes)
        {
            Vec3 scale = s.Transform.LossyScale;
            Vec3 size = new(s.Size.X * scale.X, s.Size.Y * scale.Y, s.Size.Z * scale.Z);
            if (Occlusion.Blocks(view.Position, focus, s.Transform.TransformPoint(s.Offset), 0.5f * size.Magnitude)) return true;
        }
        return false;
    }

    /// <summary>
    /// The arenas of one hunter: the fight below watches its whole round of three dolls and then the player's within a
    /// minute. The horde's three hunters have forty dolls each.
    /// </summary>
    public static TheoryData<int> Arenas()
    {
        var data = new TheoryData<int>();
        IReadOnlyList<string> arenas = Dollhunt.Tests.Support.ProjectLevels.Project.LevelList("arena");
        for (int i = 1; i < arenas.Count; i++)
            if (Path.GetFileName(arenas[i]) != "horde.yaml") data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void While_the_monster_hunts_and_catches_the_idle_doll_it_stays_on_screen_and_in_front_of_the_monster(int level)
    {
        // The player stands still and nobody can hurt the monster: it takes the other dolls, then comes for the
        // player's. From the moment it comes close to the throw the doll stays in the picture, and the giant's body
        // rarely stands in front of it: only while the monster straddles the doll at the bite does every view cross a leg.
        // Unarmed before the start: a doll that starts on a pickup would otherwise carry its weapon into play.
        var a = new DollSideArena(script: "0.1 invoke DollSideIsChosen\n", level: level);
        a.Unarm();
        a.Manager.StartGame();
        var shapes = new List<ShapeRenderer>();
        a.Scene.FindByPath("/MonsterRobot/Body")!.GetComponentsInChildren(shapes);
        int frames = 0, hidden = 0, offScreen = 0;
        bool caught = false;
        a.RunUntil(() =>
        {
            if (a.Manager.LoseResult != Dollhunt.Game.Flow.LevelResult.None) return true;
            caught |= a.Player.IsGrabbed;
            Vec3 doll = a.Player.Root.Transform.Position;
            if (!a.Monster.PlayerIsTarget || (!caught && Vec3.Distance(Flat(a.Monster.Transform.Position), Flat(doll)) > 12f)) return false;
            CameraView view = View(a);
            frames++;
            if (!OnScreen(view, doll) || !OnScreen(view, a.Player.Head.Transform.Position)) offScreen++;
            if (FadedInFront(a, view, shapes)) hidden++;
            return false;
        }, 60f);
        Assert.True(caught, $"arena {level}: the monster never caught the doll");
        Assert.True(offScreen == 0, $"arena {level}: the doll left the picture in {offScreen} of {frames} frames");
        Assert.True(hidden <= frames / 10, $"arena {level}: the monster's body hid the doll in {hidden} of {frames} frames");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -0.5f)]
    public void Holding_a_diagonal_walks_a_straight_line(float h, float v)
    {
        // The camera turns as the doll walks off its centre line; the way the stick sends the doll does not.
        var a = new DollSideArena();
        a.Unarm();
        a.FreezeMonster(new Vec3(0f, 0f, 8f));
        a.Run(1.5f);
        float length = MathF.Sqrt(h * h + v * v);
        a.Input.JoystickHorizontal = h / length;
        a.Input.JoystickVertical = v / length;
        a.Input.AxesHeld = true;
        a.Run(1.5f);
        var track = new List<Vec3>();
        a.RunUntil(() =>
        {
            track.Add(Flat(a.Player.Root.Transform.Position));
            return false;
        }, 4f);
        Vec3 from = track[0], to = track[^1];
        Vec3 chord = (to - from).Normalized;
        float worst = track.Max(p => Vec3.Cross(p - from, chord).Magnitude);
        Assert.True(Vec3.Distance(from, to) > 6f, $"walked only {Vec3.Distance(from, to):0.0} m");
        Assert.True(worst < 0.5f, $"the walk bent {worst:0.00} m away from its straight line");
    }
}
