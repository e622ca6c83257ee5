using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

public enum LvMode
{
    Idle,
    Run,
    Fly,
}

/// <summary>A component with one field of every kind level files can set.</summary>
public sealed class LvProbe : Component
{
    [AllowInfinity] public float Speed;
    [AllowInfinity] public double Range;
    public int Count;
    public bool Flag;
    public string Label = "";
    public LvMode Mode;
    public Vec3 Offset;
    public Vec2 Size;
    public Quat Turn = Quat.Identity;
    public Color Tint;
    public AngularDrive Drive = new(1, 2, 3);
    public SoftJointLimit Limit;
    public float[] Weights = [];
    public List<int> Steps = new();
    public List<Vec3> Points = new();
    public GameObject? Target;
    public Transform? Anchor;
    public LvProbe? Partner;
    public Collider? Collider;
    public List<GameObject?> Group = new();
    public LvProbe[] Partners = [];
    public Template? Spawn;
    public float Gain { get; set; }
    public int ReadOnlyCount { get; private set; }
}

/// <summary>Records, in its creation hook, what the level data had set by then.</summary>
public sealed class LvCreationProbe : Component
{
    public float Value;
    public GameObject? Other;
    public LvProbe? Sibling;

    public bool WasCreated;
    public float ValueAtCreate;
    public GameObject? OtherAtCreate;
    public LvProbe? SiblingAtCreate;
    public Vec3 PositionAtCreate;
    public bool ActiveAtCreate;

    protected override void OnCreate()
    {
        WasCreated = true;
        ValueAtCreate = Value;
        OtherAtCreate = Other;
        SiblingAtCreate = Sibling;
        PositionAtCreate = Transform.Position;
        ActiveAtCreate = GameObject.ActiveInHierarchy;
        Log.Write($"created {Name} value={Value}");
    }
}

/// <summary>An abstract component: never nameable in a level.</summary>
public abstract class LvAbstractComponent : Component
{
}

/// <summary>Writes a log line and spawns its template when its operations are called.</summary>
public sealed class LvSpawner : Component
{
    public Template? Spawn;
    public int Spawned;

    public void SpawnOne()
    {
        Spawn!.Instantiate(Scene, new Vec3(Spawned, 0, 0), Quat.Identity);
        Spawned++;
    }

    public void SayHello() => Log.Write("hello");
}

/// <summary>Logs "tick N" on every third frame tick.</summary>
public sealed class LvTicker : Component
{
    public int Every = 3;
    private int _frames;

    public void Say() => Log.Write($"said at frame {_frames}");

    protected override void FrameTick()
    {
        _frames++;
        if (_frames % Every == 0) Log.Write($"tick {_frames}");
    }
}

/// <summary>A component whose references and list items are required (declared without '?').</summary>
public sealed class LvNeedy : Component
{
    public GameObject Target = null!;
    public List<GameObject> Items = new();
    public string Label = "";
    public GameObject? Optional;
}

/// <summary>Indexes past its end for some values of <see cref="Divisor"/>: a crash for the fuzzer to find.</summary>
public sealed class LvFragile : Component
{
    public float Divisor = 2f;
    private readonly int[] _slots = new int[6];

    protected override void FrameTick() => _slots[(int)(10f / Divisor)]++;
}
