/*
 * Carries data only, so tests can load or instantiate it and read the fields back. Scalars,
 * vectors, lists, arrays and references to objects, components and templates each appear.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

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
    /// <summary>
    /// Elements may be null here, whereas the elements of Partners are declared without '?'.
    /// </summary>
    public List<GameObject?> Group = new();
    public LvProbe[] Partners = [];
    public Template? Spawn;
    public float Gain { get; set; }
    /// <summary>
    /// The private setter keeps other classes from assigning this directly.
    /// </summary>
    public int ReadOnlyCount { get; private set; }
}
