using System.Globalization;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Engine.Levels;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// A headless level around one doll made from the real template (levels/templates/doll.yaml or doll-ai.yaml):
/// the project's layers and physics, a level flow controller, a joystick, a fixed camera looking along +z and
/// "Ground" under the doll. Frames run at 60 fps; the joystick is deflected the way the keyboard does it.
/// </summary>
internal sealed class DollArena
{
    public const float FrameTime = 1f / 60f;

    private DollArena(GameHost host, Scene scene)
    {
        Host = host;
        Scene = scene;
        Doll = scene.FindObjectOfType<DollLocomotion>()!;
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public DollLocomotion Doll { get; }
    public DollController Player => (DollController)Doll;
    public DollAI Ai => (DollAI)Doll;

    public Transform Root => Doll.Root.Transform;
    public RigidBody RootBody => Doll.Root.GetComponent<RigidBody>()!;

    public static string LevelsFolder => ProjectLevels.Folder;

    /// <summary>Flat ground, 200 m square, top at y = 0.</summary>
    public const string FlatGround = """
          - name: Ground
            layer: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                size: [200, 1, 200]
                friction: 0.8
        """;

    /// <summary>A 2 m high platform ending at z = 3, over flat ground.</summary>
    public const string Ledge = """
          - name: Ground
            layer: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                size: [200, 1, 200]
                friction: 0.8
          - name: Platform
            layer: Ground
            position: [0, 1, -7]
            components:
              - type: BoxCollider
                size: [20, 2, 20]
                friction: 0.8
        """;

    /// <param name="template">"doll" for the player's doll, "doll-ai" for a computer-controlled one.</param>
    /// <param name="dollFields">Extra "field: value" lines for the doll component.</param>
    public static DollArena Create(string template = "doll", string ground = FlatGround, Vec3? at = null, float dollSpeed = 3f,
        string[]? dollFields = null, bool threaded = false)
    {
        GameHost host = ProjectLevels.NewHost(threaded);
        LevelLoader loader = ProjectLevels.NewLoader();

        Vec3 p = at ?? Vec3.Zero;
        string controller = template == "doll" ? "DollController" : "DollAI";
        var fields = new List<string> { "dollSpeed: " + F(dollSpeed) };
        if (template == "doll")
        {
            fields.Add("floatingJoystick: /Joystick:FloatingJoystick");
            fields.Add("dollCamera: /DollCamera:DollChaseCamera");
        }
        fields.AddRange(dollFields ?? Array.Empty<string>());
        string fieldLines = string.Join("\n", fields.Select(f => "          " + f));
        string yaml = $"""
            objects:
              - name: GameManager
                components:
                  - type: GameManager
            {ground}
              - name: Joystick
                components:
                  - type: FloatingJoystick
              - name: Monster
                position: [0, 0, 60]
              # Fixed at identity: the joystick's axes are world directions.
              - name: DollCamera
                components:
                  - type: DollChaseCamera
                    monster: /Monster
                    dollPlayer: /Doll/Root
                    cameraSpeed: 0
                    cameraRotSpeed: 0
                    cameraDistance: 0
              - name: Doll
                template: {template}
                position: [{F(p.X)}, {F(p.Y)}, {F(p.Z)}]
                overrides:
                  - component: {controller}
                    fields:
            {fieldLines}
            """;
        Scene scene = host.CreateScene("doll-arena");
        loader.BuildLevelFromText(yaml, "doll-arena", scene);
        var arena = new DollArena(host, scene);
        return arena;
    }

    /// <summary>Makes the level live and runs the first frame (start hooks, no physics tick yet).</summary>
    public DollArena Start()
    {
        Scene.GoLive();
        Host.Step(0f);
        return this;
    }

    public GameManager GameManager => Scene.FindObjectOfType<GameManager>()!;

    /// <summary>Deflects the joystick as the keyboard does: the axes are set and count as held.</summary>
    public void Hold(float horizontal, float vertical)
    {
        Host.Input.JoystickHorizontal = horizontal;
        Host.Input.JoystickVertical = vertical;
        Host.Input.AxesHeld = true;
    }

    public void Release()
    {
        Host.Input.JoystickHorizontal = 0f;
        Host.Input.JoystickVertical = 0f;
        Host.Input.AxesHeld = false;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / FrameTime);
        for (int i = 0; i < frames && !done(); i++) Host.Step(FrameTime);
        return done();
    }

    public void Run(float seconds, Action<float>? afterFrame = null)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step(FrameTime);
            afterFrame?.Invoke((i + 1) * FrameTime);
        }
    }

    /// <summary>Degrees between the root's up axis and world up.</summary>
    public float Tilt => Vec3.Angle(Root.Up, Vec3.Up);

    /// <summary>Degrees between the root's facing (flattened) and <paramref name="direction"/>.</summary>
    public float FacingError(Vec3 direction)
    {
        Vec3 f = Root.Forward;
        return Vec3.Angle(new Vec3(f.X, 0f, f.Z), direction);
    }

    public float TotalMass
    {
        get
        {
            float m = 0f;
            foreach (GameObject part in Doll.BodyParts) m += part.GetComponent<RigidBody>()!.Mass;
            return m;
        }
    }

    /// <summary>True when every part's position, rotation and velocity are finite numbers.</summary>
    public bool AllFinite()
    {
        foreach (GameObject part in Doll.BodyParts)
        {
            RigidBody b = part.GetComponent<RigidBody>()!;
            if (!part.Transform.Position.IsFinite || !part.Transform.Rotation.IsFinite || !b.Velocity.IsFinite || !b.AngularVelocity.IsFinite) return false;
        }
        return true;
    }

    public float FastestPart()
    {
        float v = 0f;
        foreach (GameObject part in Doll.BodyParts) v = MathF.Max(v, part.GetComponent<RigidBody>()!.Velocity.Magnitude);
        return v;
    }

    /// <summary>Starts measuring the ground's support of both feet (after <see cref="Start"/>).</summary>
    public FootSupportMeter MeasureFootSupport()
    {
        var bodies = new RigidBody[DollPart.Count];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = Doll.BodyParts[i].GetComponent<RigidBody>()!;
        return new FootSupportMeter(Scene.Physics, new[] { bodies[DollPart.RightFoot], bodies[DollPart.LeftFoot] }, bodies);
    }

    public ConfigurableJoint Joint(int part) => Doll.BodyParts[part].GetComponent<ConfigurableJoint>()!;
    public Transform Part(int part) => Doll.BodyParts[part].Transform;


    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

}
