/*
 * Supplies two level entries made by code: a boot scene holding a FirstSceneManager, and an arena
 * assembled from plain shapes. BuildArena runs from top to bottom and later steps use objects made
 * earlier: the platform is the parent of the pads and the start canvas, the player is the
 * monster's chase target, and the monster carries the health bar. The finished objects are handed
 * to GameManager through its fields, and buttons reach it through operation names. Shape, Doll,
 * Monster, Highlight and ResultPanel are the building blocks, while DemoMover moves the playing
 * figures.
 */
using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;

namespace Dollhunt.Desktop.Demo;

/// <summary>
/// A level list built by code (boot level, one arena) for working on the look without level files, and the fallback
/// when the level files cannot be loaded. It uses the real flow components (FirstSceneManager, GameManager,
/// AfterSetupPanel) and the same UI shapes as the UI templates; the dolls and the monster are static figures that
/// <see cref="DemoMover"/> slides around.
/// </summary>
internal static class DemoLevels
{
    /// <summary>
    /// Enumerating the list builds no scene: each entry carries a delegate that fills the Scene it
    /// is given. The boot entry comes first, which puts the arena at index 1.
    /// </summary>
    public static IEnumerable<LevelEntry> Create()
    {
        yield return new LevelEntry("demo-boot", s => s.CreateObject("Boot").AddComponent<FirstSceneManager>());
        yield return new LevelEntry("demo-arena", BuildArena);
    }

    /// <summary>A colour from a hex display value (0xRRGGBB), as level files hold colours.</summary>
    public static Color Srgb(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, alpha);

    /// <summary>
    /// The position is local to the parent, or a world position when the parent is null. Sphere
    /// calls put a value in X of the size and capsule calls in X and Y, leaving 1 in the rest; the
    /// hair is flattened through its LocalScale instead. The renderer is returned so that a caller
    /// can still turn the part or change its shadow and glow settings.
    /// </summary>
    private static ShapeRenderer Shape(Scene s, string name, Transform? parent, ShapeKind kind, Vec3 pos, Vec3 size, Color color, float shine = 0.2f)
    {
        GameObject go = s.CreateObject(name, parent);
        go.Transform.LocalPosition = pos;
        ShapeRenderer r = go.AddComponent<ShapeRenderer>();
        r.Shape = kind;
        r.Size = size;
        r.Color = color;
        r.Shininess = shine;
        return r;
    }

    /// <summary>
    /// Positions are in world units with the ground's upper face at height 0, so a standing object
    /// is centred at half its height.
    /// </summary>
    private static void BuildArena(Scene s)
    {
        GameObject gmGo = s.CreateObject("GameManager");
        GameManager gm = gmGo.AddComponent<GameManager>();
        // Matches the computer dolls made further down. That loop's limit and the length of the
        // shirts array hold the same count, so the three change together.
        gm.NumberOfDolls = 3;

        GameObject camGo = s.CreateObject("Main Camera");
        // From 8.5 up and 13 back, aiming at a point 7.3 lower and 14.5 further on, the camera
        // looks down at about 27 degrees.
        camGo.Transform.Position = new Vec3(0, 8.5f, -13f);
        camGo.Transform.LookAt(new Vec3(0, 1.2f, 1.5f));
        camGo.AddComponent<Camera>().FieldOfView = 55f;

        // Ground, paths and walls.
        Shape(s, "Ground", null, ShapeKind.Box, new Vec3(0, -0.5f, 0), new Vec3(70, 1, 70), Srgb(0x86BF5E), 0.05f).CastShadows = false;
        // The slab is 0.04 thick around height 0.01, so its top lies at 0.03, just above the
        // ground's top at 0. Level faces would flicker against each other.
        Shape(s, "Path", null, ShapeKind.Box, new Vec3(0, 0.01f, 8), new Vec3(5, 0.04f, 26), Srgb(0xE6D3A3), 0.05f).CastShadows = false;
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns give the directions +Z, +X, -Z and -X. Even walls therefore stand
            // across Z and are long in X, odd ones the reverse. At distance 24 they lie outside
            // the 21 units to which DemoMover holds the figures.
            float a = i * MathF.PI / 2;
            var dir = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
            ShapeRenderer wall = Shape(s, "Wall" + i, null, ShapeKind.Box, dir * 24f + new Vec3(0, 0.6f, 0), i % 2 == 0 ? new Vec3(48, 1.2f, 1.2f) : new Vec3(1.2f, 1.2f, 48), Srgb(0xA7ADB7));
            _ = wall;
        }
        // A fixed seed gives the same trees on each build. Each pass draws three numbers in order
        // (distance, height, canopy width), so an added draw changes the trees that follow.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            // Dividing by 14f keeps the fraction; whole-number division would give 0 for each
            // tree. The trees stand about 25.7 degrees apart on a ring 17 to 21 units from the
            // centre.
            float a = i / 14f * MathF.PI * 2 + 0.2f;
            float r = 17f + (float)rng.NextDouble() * 4f;
            var p = new Vec3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            float h = 1.6f + (float)rng.NextDouble() * 1.2f;
            Shape(s, "Trunk" + i, null, ShapeKind.Cylinder, p + new Vec3(0, h * 0.5f, 0), new Vec3(0.35f, h, 0.35f), Srgb(0x8A5A36));
            // The canopy's centre is 0.9 above the trunk's top, and its width of at least 2.4
            // gives a radius of 1.2 or more, so it covers the end of the trunk.
            Shape(s, "Canopy" + i, null, ShapeKind.Sphere, p + new Vec3(0, h + 0.9f, 0), new Vec3(2.4f + (float)rng.NextDouble(), 1, 1), Srgb(i % 3 == 0 ? 0x4E9A3Fu : 0x5DAA47u), 0.1f);
        }
        for (int i = 0; i < 6; i++)
        {
            // Six crates run from x = -9 to x = 9 in steps of 3.6, alternating between z = 12 and
            // z = 15. Height 0.5 rests a unit cube on the ground.
            var p = new Vec3(-9f + i * 3.6f, 0.5f, 12f + (i % 2) * 3f);
            ShapeRenderer crate = Shape(s, "Crate" + i, null, ShapeKind.Box, p, Vec3.One, Srgb(0xC68A4E), 0.15f);
            crate.Transform.LocalEulerAngles = new Vec3(0, i * 23f, 0);
        }
        // Cannons.
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -7f : 7f;
            GameObject cannon = s.CreateObject("Cannon" + i);
            cannon.Transform.Position = new Vec3(x, 0, 5);
            // The two cannons mirror each other in place and turn. Base and barrel are children,
            // so this one rotation carries both.
            cannon.Transform.LocalEulerAngles = new Vec3(0, i == 0 ? 30f : -30f, 0);
            Shape(s, "Base", cannon.Transform, ShapeKind.Box, new Vec3(0, 0.35f, 0), new Vec3(1.4f, 0.7f, 1.6f), Srgb(0x7A5233));
            ShapeRenderer barrel = Shape(s, "Barrel", cannon.Transform, ShapeKind.Cylinder, new Vec3(0, 0.95f, 0.3f), new Vec3(0.55f, 1.9f, 1), Srgb(0x2F3440), 0.7f);
            // A cylinder stands upright along Y, so a tilt of 75 degrees leaves the barrel 15
            // degrees above level.
            barrel.Transform.LocalEulerAngles = new Vec3(75f, 0, 0);
        }

        // The start platform: two pads with their highlights and a figure on each.
        GameObject platform = s.CreateObject("StartPlatform");
        // Heights on the platform build on each other: the disc's top is at 0.30, the pads reach
        // from 0.29 to 0.37 and so sink slightly into it, and the figures stand at 0.37. A change
        // of thickness here has to be carried through to the pads, figures and highlights.
        Shape(s, "Disc", platform.Transform, ShapeKind.Cylinder, new Vec3(0, 0.15f, 0), new Vec3(9f, 0.3f, 1), Srgb(0xF1E6C8), 0.1f);
        Shape(s, "DollPad", platform.Transform, ShapeKind.Cylinder, new Vec3(-2.2f, 0.33f, 0), new Vec3(3f, 0.08f, 1), Srgb(0xFF86B4), 0.3f);
        Shape(s, "MonsterPad", platform.Transform, ShapeKind.Cylinder, new Vec3(2.2f, 0.33f, 0), new Vec3(3f, 0.08f, 1), Srgb(0x9A78E8), 0.3f);
        Doll(s, "DollFigure", platform.Transform, new Vec3(-2.2f, 0.37f, 0), Srgb(0xFF5C93));
        Monster(s, "MonsterFigure", platform.Transform, new Vec3(2.2f, 0.37f, 0), 0.7f);
        // Both highlights start inactive, 0.03 above their pads, and GameManager receives them
        // through these fields.
        gm.DollSideParticle = Highlight(s, "DollSideParticle", platform.Transform, new Vec3(-2.2f, 0.4f, 0), Srgb(0xFF6FA8));
        gm.MonsterSideParticle = Highlight(s, "MonsterSideParticle", platform.Transform, new Vec3(2.2f, 0.4f, 0), Srgb(0xA07CFF));
        gm.StartPlatform = platform;

        // Playing objects, hidden until the game starts.
        GameObject player = Doll(s, "DollPlayer", null, new Vec3(0, 0, -2), Srgb(0xFF5C93));
        // Doll has no parameter for the active state, so the whole figure is switched off once it
        // is built.
        player.SetActive(false);
        player.AddComponent<DemoMover>().Steered = true;
        gm.DollPlayer = player;
        // The dolls below stay active themselves but are hidden by this inactive parent, so
        // switching one object shows all three.
        GameObject robots = s.CreateObject("DollRobots", null, active: false);
        uint[] shirts = { 0x4FC3F7u, 0xFFCA28u, 0x66BB6Au };
        for (int i = 0; i < 3; i++)
        {
            // The dolls start at x = -6, 0 and 6, the middle one 4 units further back at z = 10.
            GameObject d = Doll(s, "DollAI" + i, robots.Transform, new Vec3(-6 + i * 6, 0, 6 + (i % 2) * 4), Srgb(shirts[i]));
            // Counting from 1 matters, because DemoMover takes a seed of 0 to mean no wandering.
            d.AddComponent<DemoMover>().WanderSeed = i + 1;
        }
        gm.DollRobotsWithPlayer = robots;
        GameObject monster = Monster(s, "MonsterRobot", null, new Vec3(0, 0, 14), 1.3f);
        // DemoMover follows a target only while it is active in the hierarchy, so the monster
        // stands still until the player is shown.
        monster.AddComponent<DemoMover>().Chase = player.Transform;
        gm.MonsterRobot = monster;

        // Effects.
        GameObject win = s.CreateObject("WinParticleDoll", null, active: false);
        win.Transform.Position = new Vec3(0, 1, 0);
        ParticleBurst burst = win.AddComponent<ParticleBurst>();
        burst.SpreadAngle = 35f;
        burst.StartSpeed = 9f;
        burst.RepeatInterval = 0.8f;
        win.AddComponent<SoundPlayer>().Clip = "win";
        gm.WinParticleDoll = win;

        // User interface: side choice and set-up panel live under the start platform, so starting hides them.
        GameObject ui = UiFactory.Canvas(s, "StartCanvas", platform.Transform);
        // Title and subtitle are anchored to the top edge and moved down by a negative Y; the
        // buttons are anchored to the bottom edge and moved up by a positive one.
        UiFactory.Label(s, "Title", ui.Transform, "DOLLHUNT", 104f, Color.White, new Vec2(0.5f, 1f), new Vec2(0, -120), new Vec2(1200, 140), bold: true);
        UiFactory.Label(s, "Subtitle", ui.Transform, "Choose your side, then press Start", 42f, new Color(1, 1, 1, 0.9f), new Vec2(0.5f, 1f), new Vec2(0, -215), new Vec2(1200, 60));
        // The operation is passed as a string, so the compiler does not check it. The benchmark
        // also finds its buttons by the names DollSideIsChosen and SetupToGame, so a renaming has
        // to cover both places.
        UiFactory.Button(s, "DollsButton", ui.Transform, "Dolls", new Vec2(0.5f, 0f), new Vec2(-600, 330), new Vec2(480, 150), Srgb(0xFF4F8B), gm, "DollSideIsChosen");
        UiFactory.Button(s, "MonsterButton", ui.Transform, "Monster", new Vec2(0.5f, 0f), new Vec2(600, 330), new Vec2(480, 150), Srgb(0x7B4DFF), gm, "MonsterSideIsChosen");
        GameObject setup = s.CreateObject("SetupPanel", ui.Transform);
        // Made before the START button, which needs this component as its target; the side buttons
        // go to GameManager directly.
        AfterSetupPanel asp = setup.AddComponent<AfterSetupPanel>();
        UiFactory.Button(s, "StartButton", setup.Transform, "START", new Vec2(0.5f, 0f), new Vec2(0, 140), new Vec2(600, 150), Srgb(0x2FBF5B), asp, "SetupToGame", 72f);

        // Sorting order 5 lies between the start canvas at 0 and the result panels at 10.
        GameObject stick = UiFactory.Canvas(s, "JoystickCanvas", null, 5, active: false);
        s.CreateObject("Joystick", stick.Transform).AddComponent<FloatingJoystick>();
        UiFactory.Label(s, "Hint", stick.Transform, "Drag anywhere, or use WASD / arrows, to move", 34f, new Color(1, 1, 1, 0.8f), new Vec2(0.5f, 0f), new Vec2(0, 50), new Vec2(1400, 60));
        gm.JoystickCanvas = stick;

        gm.WinPanel = ResultPanel(s, "WinPanel", "YOU WIN!", Srgb(0xFFD54F), gm, withNext: true);
        gm.LosePanel = ResultPanel(s, "LosePanel", "YOU LOSE", Srgb(0xFF6B6B), gm, withNext: false);

        // The monster's health bar above its head.
        GameObject bar = s.CreateObject("HealthBar", monster.Transform);
        // The offset is scaled with the monster: 3.6 at size 1.3 puts the bar 4.68 above its feet.
        bar.Transform.LocalPosition = new Vec3(0, 3.6f, 0);
        WorldSpaceUi wui = bar.AddComponent<WorldSpaceUi>();
        wui.Target = null;
        wui.Size = new Vec2(240, 34);
        Image back = bar.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.55f);
        back.CornerRadius = 17f;
        GameObject fill = s.CreateObject("Fill", bar.Transform);
        RectTransform frt = fill.AddComponent<RectTransform>();
        // The fill stretches with the bar and stays 8 smaller each way, 232 by 26 inside 240 by
        // 34. The radii of 13 and 17 are half those heights, which gives both round ends.
        frt.AnchorMin = Vec2.Zero;
        frt.AnchorMax = Vec2.One;
        frt.SizeDelta = new Vec2(-8, -8);
        Image fi = fill.AddComponent<Image>();
        fi.Color = Srgb(0xFF3B5C);
        fi.CornerRadius = 13f;
        fi.FillAmount = 1f;
    }

    /// <summary>
    /// Returns the inactive canvas and not the panel inside it, so GameManager switches the whole
    /// result screen with one object.
    /// </summary>
    private static GameObject ResultPanel(Scene s, string name, string title, Color titleColor, GameManager gm, bool withNext)
    {
        GameObject canvas = UiFactory.Canvas(s, name, null, 10, active: false);
        GameObject panel = UiFactory.Panel(s, "Panel", canvas.Transform, Vec2.Half, Vec2.Zero, new Vec2(920, 560), Srgb(0x151B30, 0.88f), 44f);
        UiFactory.Label(s, "Title", panel.Transform, title, 110f, titleColor, new Vec2(0.5f, 1f), new Vec2(0, -130), new Vec2(880, 150), bold: true);
        if (withNext)
        {
            // Two buttons 380 wide, centred at -200 and 200, leave a gap of 20 between them. The
            // variant without a next level centres a single wider button instead.
            UiFactory.Button(s, "NextButton", panel.Transform, "Next level", new Vec2(0.5f, 0f), new Vec2(-200, 130), new Vec2(380, 130), Srgb(0x2FBF5B), gm, "NextLevel", 50f);
            UiFactory.Button(s, "AgainButton", panel.Transform, "Play again", new Vec2(0.5f, 0f), new Vec2(200, 130), new Vec2(380, 130), Srgb(0x3D7BFF), gm, "ResetTheGame", 50f);
        }
        else
        {
            UiFactory.Button(s, "AgainButton", panel.Transform, "Play again", new Vec2(0.5f, 0f), new Vec2(0, 130), new Vec2(480, 130), Srgb(0x3D7BFF), gm, "ResetTheGame", 54f);
        }
        return canvas;
    }

    private static GameObject Highlight(Scene s, string name, Transform parent, Vec3 pos, Color color)
    {
        GameObject go = s.CreateObject(name, parent, active: false);
        go.Transform.LocalPosition = pos;
        Glow g = go.AddComponent<Glow>();
        g.Color = color;
        g.Radius = 1.7f;
        g.PulseSpeed = 1.2f;
        ParticleBurst sparkle = go.AddComponent<ParticleBurst>();
        // No burst and a steady rate make a continuous stream: 24 a second living 1.4 seconds is
        // about 34 sparks at a time.
        sparkle.BurstCount = 0;
        sparkle.EmissionRate = 24f;
        sparkle.StartSpeed = 1.6f;
        sparkle.SpreadAngle = 25f;
        sparkle.Gravity = 0.5f;
        sparkle.Lifetime = 1.4f;
        sparkle.EmitRadius = 1.1f;
        sparkle.StartSize = 0.18f;
        sparkle.StartColor = color;
        // Keeping the colour and lowering only its alpha to 0 makes sparks fade out without a
        // change of hue.
        sparkle.EndColor = new Color(color.R, color.G, color.B, 0f);
        return go;
    }

    /// <summary>A doll figure: feet at the object's origin, about 1.6 m tall.</summary>
    private static GameObject Doll(Scene s, string name, Transform? parent, Vec3 pos, Color shirt)
    {
        GameObject root = s.CreateObject(name, parent);
        root.Transform.LocalPosition = pos;
        Color skin = Srgb(0xFFD6B5), legs = Srgb(0x34405A), hair = Srgb(0x5A3A22);
        Shape(s, "Body", root.Transform, ShapeKind.Capsule, new Vec3(0, 1.0f, 0), new Vec3(0.5f, 0.8f, 1), shirt, 0.3f);
        Shape(s, "Head", root.Transform, ShapeKind.Sphere, new Vec3(0, 1.62f, 0), new Vec3(0.42f, 1, 1), skin, 0.25f);
        // Slightly wider than the head, set back and flattened to 0.7, so the hair covers the
        // crown and leaves the face free.
        Shape(s, "Hair", root.Transform, ShapeKind.Sphere, new Vec3(0, 1.7f, -0.04f), new Vec3(0.44f, 1, 1), hair, 0.1f).Transform.LocalScale = new Vec3(1, 0.7f, 1);
        // The side is -1, then 1; multiplying X offsets and tilts by it mirrors the limbs. The
        // eyes lie towards +Z, the figure's front.
        for (int side = -1; side <= 1; side += 2)
        {
            Shape(s, side < 0 ? "LeftLeg" : "RightLeg", root.Transform, ShapeKind.Capsule, new Vec3(0.13f * side, 0.35f, 0), new Vec3(0.2f, 0.72f, 1), legs);
            ShapeRenderer arm = Shape(s, side < 0 ? "LeftArm" : "RightArm", root.Transform, ShapeKind.Capsule, new Vec3(0.36f * side, 1.05f, 0), new Vec3(0.16f, 0.62f, 1), shirt, 0.3f);
            arm.Transform.LocalEulerAngles = new Vec3(0, 0, 12f * side);
            Shape(s, "Eye", root.Transform, ShapeKind.Sphere, new Vec3(0.08f * side, 1.66f, 0.19f), new Vec3(0.06f, 1, 1), Srgb(0x1B1B28), 0.8f);
        }
        return root;
    }

    private static GameObject Monster(Scene s, string name, Transform? parent, Vec3 pos, float size)
    {
        GameObject root = s.CreateObject(name, parent);
        root.Transform.LocalPosition = pos;
        // The parts below are laid out for size 1 and the root's scale resizes them together, so
        // one layout serves the 0.7 platform figure and the 1.3 arena monster.
        root.Transform.LocalScale = Vec3.One * size;
        Color fur = Srgb(0x6A3FA6), belly = Srgb(0xB39DDB), horn = Srgb(0xF3E9D2);
        Shape(s, "Body", root.Transform, ShapeKind.Capsule, new Vec3(0, 1.3f, 0), new Vec3(1.3f, 1.9f, 1), fur, 0.35f);
        Shape(s, "Belly", root.Transform, ShapeKind.Sphere, new Vec3(0, 1.15f, 0.3f), new Vec3(0.95f, 1, 1), belly, 0.2f);
        Shape(s, "Head", root.Transform, ShapeKind.Sphere, new Vec3(0, 2.45f, 0.05f), new Vec3(1.05f, 1, 1), fur, 0.35f);
        for (int side = -1; side <= 1; side += 2)
        {
            ShapeRenderer eye = Shape(s, "Eye", root.Transform, ShapeKind.Sphere, new Vec3(0.2f * side, 2.55f, 0.45f), new Vec3(0.2f, 1, 1), Srgb(0xFFE45C));
            eye.Emissive = true;
            ShapeRenderer h = Shape(s, "Horn", root.Transform, ShapeKind.Capsule, new Vec3(0.35f * side, 3.0f, 0), new Vec3(0.14f, 0.55f, 1), horn, 0.5f);
            // The sign is opposite to the arms' tilt, so horns and arms lean opposite ways on each
            // side.
            h.Transform.LocalEulerAngles = new Vec3(0, 0, -25f * side);
            ShapeRenderer arm = Shape(s, "Arm", root.Transform, ShapeKind.Capsule, new Vec3(0.8f * side, 1.4f, 0.1f), new Vec3(0.36f, 1.3f, 1), fur, 0.35f);
            arm.Transform.LocalEulerAngles = new Vec3(-15f, 0, 18f * side);
            Shape(s, "Leg", root.Transform, ShapeKind.Capsule, new Vec3(0.35f * side, 0.3f, 0), new Vec3(0.45f, 0.7f, 1), fur, 0.35f);
        }
        return root;
    }
}
