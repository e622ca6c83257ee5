using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Levels;

/// <summary>One object of a checked level or template, before it is created: the loader's in-memory tree.</summary>
internal sealed class PlanObject
{
    public required string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vec3 Position { get; set; }
    public Quat Rotation { get; set; } = Quat.Identity;
    public Vec3 Scale { get; set; } = Vec3.One;
    public PlanObject? Parent { get; set; }

    /// <summary>Where the object was written (for an instance, the instance in the file that places it).</summary>
    public SourceSpot Spot { get; set; }

    /// <summary>Where its position was written, when it was.</summary>
    public SourceSpot? PositionSpot { get; set; }
    public List<PlanComponent> Components { get; } = new();
    public List<PlanObject> Children { get; } = new();

    /// <summary>Stands for something that could not be read (a missing template): references into it are not reported again.</summary>
    public bool Incomplete { get; set; }

    /// <summary>Objects named <paramref name="name"/> among the children.</summary>
    public IEnumerable<PlanObject> ChildrenNamed(string name) => Children.Where(c => c.Name == name);

    public override string ToString() => Parent == null ? Name : Parent + "/" + Name;
}
