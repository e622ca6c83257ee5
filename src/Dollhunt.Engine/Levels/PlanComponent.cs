using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Levels;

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
