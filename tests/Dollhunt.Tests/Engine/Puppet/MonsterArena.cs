using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.Puppet;

/// <summary>
/// A headless level with the real monster template (levels/templates/monster.yaml) standing at the origin on a
/// 120 m ground box, built by the level loader with the project's layers and physics. Frames run at 60 fps.
/// </summary>
internal sealed class MonsterArena
{
    public const float FrameTime = 1f / 60f;

    private const string Level = """
        objects:
          - name: Ground
            layer: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                size: [120, 1, 120]
                friction: 0.8
          - name: Monster
            template: monster
        """;

    private MonsterArena(GameHost host, Scene scene)
    {
        Host = host;
        Scene = scene;
        Puppet = scene.FindObjectOfType<MusclePuppet>()!;
        Animator = scene.FindObjectOfType<Animator>()!;
        Agent = scene.FindObjectOfType<NavMeshAgent>()!;
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public MusclePuppet Puppet { get; }
    public Animator Animator { get; }
    public NavMeshAgent Agent { get; }

    public static MonsterArena Start()
    {
        GameHost host = ProjectLevels.NewHost();
        LevelLoader loader = ProjectLevels.NewLoader();
        Scene scene = host.CreateScene("monster-arena");
        loader.BuildLevelFromText(Level, "monster-arena", scene);
        scene.GoLive();
        host.Step(0f);
        return new MonsterArena(host, scene);
    }

    public RigidBody Part(string name) => Scene.FindByPath("/Monster/Body/" + name)!.GetComponent<RigidBody>()!;

    public Transform Bone(string path) => Scene.FindByPath("/Monster/Rig/Skeleton/" + path)!.Transform;

    /// <summary>Runs frames for <paramref name="seconds"/>, calling <paramref name="afterFrame"/> after each one.</summary>
    public void Run(float seconds, Action? afterFrame = null)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step(FrameTime);
            afterFrame?.Invoke();
        }
    }

    /// <summary>The largest distance of a part from where the animation puts it, and that part's name.</summary>
    public (float distance, string part) WorstPositionError()
    {
        float worst = 0f;
        string name = "";
        foreach (Muscle m in Puppet.Muscles)
        {
            Puppet.TryGetTargetPose(m, out Vec3 p, out _);
            float d = Vec3.Distance(m.Body!.Position, p);
            if (d > worst)
            {
                worst = d;
                name = m.Body.Name;
            }
        }
        return (worst, name);
    }

    /// <summary>Degrees between a part's up axis and the up axis the animation gives it.</summary>
    public float Tilt(Muscle m)
    {
        Puppet.TryGetTargetPose(m, out _, out Quat q);
        return Vec3.Angle(m.Body!.Rotation * Vec3.Up, q * Vec3.Up);
    }

    public Muscle MuscleOf(string part) => Puppet.Muscles.Find(m => m.Body!.Name == part)!;

    public bool AllFinite() => Puppet.Muscles.TrueForAll(m =>
        m.Body!.Position.IsFinite && m.Body.Rotation.IsFinite && m.Body.Velocity.IsFinite && m.Body.AngularVelocity.IsFinite);

    public float FastestPart() => Puppet.Muscles.Max(m => m.Body!.Velocity.Magnitude);

    public float HighestPart() => Puppet.Muscles.Max(m => m.Body!.WorldCenterOfMass.Y);
}
