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
    [AllowInfinity] public float speed;
    [AllowInfinity] public double range;
    public int count;
    public bool flag;
    public string label = "";
    public LvMode mode;
    public Vec3 offset;
    public Vec2 size;
    public Quat turn = Quat.identity;
    public Color tint;
    public AngularDrive drive = new(1, 2, 3);
    public SoftJointLimit limit;
    public float[] weights = [];
    public List<int> steps = new();
    public List<Vec3> points = new();
    public GameObject? target;
    public Transform? anchor;
    public LvProbe? partner;
    public Collider? collider;
    public List<GameObject?> group = new();
    public LvProbe[] partners = [];
    public Template? spawn;
    public float Gain { get; set; }
    public int ReadOnlyCount { get; private set; }
}

/// <summary>Records, in its creation hook, what the level data had set by then.</summary>
public sealed class LvCreationProbe : Component
{
    public float value;
    public GameObject? other;
    public LvProbe? sibling;

    public bool WasCreated;
    public float ValueAtCreate;
    public GameObject? OtherAtCreate;
    public LvProbe? SiblingAtCreate;
    public Vec3 PositionAtCreate;
    public bool ActiveAtCreate;

    protected override void OnCreate()
    {
        WasCreated = true;
        ValueAtCreate = value;
        OtherAtCreate = other;
        SiblingAtCreate = sibling;
        PositionAtCreate = transform.position;
        ActiveAtCreate = gameObject.activeInHierarchy;
        Log.Write($"created {name} value={value}");
    }
}

/// <summary>An abstract component: never nameable in a level.</summary>
public abstract class LvAbstractComponent : Component
{
}

/// <summary>Writes a log line and spawns its template when its operations are called.</summary>
public sealed class LvSpawner : Component
{
    public Template? spawn;
    public int spawned;

    public void Spawn()
    {
        spawn!.Instantiate(Scene, new Vec3(spawned, 0, 0), Quat.identity);
        spawned++;
    }

    public void SayHello() => Log.Write("hello");
}

/// <summary>Logs "tick N" on every third frame tick.</summary>
public sealed class LvTicker : Component
{
    public int every = 3;
    private int _frames;

    public void Say() => Log.Write($"said at frame {_frames}");

    protected override void FrameTick()
    {
        _frames++;
        if (_frames % every == 0) Log.Write($"tick {_frames}");
    }
}

/// <summary>A component whose references and list items are required (declared without '?').</summary>
public sealed class LvNeedy : Component
{
    public GameObject target = null!;
    public List<GameObject> items = new();
    public string label = "";
    public GameObject? optional;
}

/// <summary>Indexes past its end for some values of <see cref="divisor"/>: a crash for the fuzzer to find.</summary>
public sealed class LvFragile : Component
{
    public float divisor = 2f;
    private readonly int[] _slots = new int[6];

    protected override void FrameTick() => _slots[(int)(10f / divisor)]++;
}
