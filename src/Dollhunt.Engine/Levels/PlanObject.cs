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
    public Quat Rotation { get; set; } = Quat.identity;
    public Vec3 Scale { get; set; } = Vec3.one;
    public PlanObject? Parent { get; set; }
    public List<PlanComponent> Components { get; } = new();
    public List<PlanObject> Children { get; } = new();

    /// <summary>Stands for something that could not be read (a missing template): references into it are not reported again.</summary>
    public bool Incomplete { get; set; }

    /// <summary>Objects named <paramref name="name"/> among the children.</summary>
    public IEnumerable<PlanObject> ChildrenNamed(string name) => Children.Where(c => c.Name == name);

    public override string ToString() => Parent == null ? Name : Parent + "/" + Name;
}

/// <summary>A component of a <see cref="PlanObject"/> with the field values to set on it.</summary>
internal sealed class PlanComponent(Type type, PlanObject owner, SourceSpot spot)
{
    public Type Type { get; } = type;
    public PlanObject Owner { get; } = owner;

    /// <summary>Where the component was written (its <c>type:</c> entry).</summary>
    public SourceSpot Spot { get; } = spot;

    /// <summary>The component's own enabled flag, set before any hook runs.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Field values in the order they were written; a later value (an override) replaces an earlier one.</summary>
    public List<PlanField> Fields { get; } = new();

    /// <summary>Members the file wrote a faulty value for (already reported, so not reported again as left out).</summary>
    public HashSet<string> FaultyFields { get; } = new(StringComparer.Ordinal);

    public void SetField(PlanField field)
    {
        int i = Fields.FindIndex(f => f.Member.Name == field.Member.Name);
        if (i >= 0) Fields[i] = field;
        else Fields.Add(field);
    }
}

internal sealed record PlanField(LevelMember Member, ValueSpec Value, SourceSpot Spot);
