using System.Collections;

namespace Dollhunt.Engine.Levels;

/// <summary>A reference by path to an object, its transform or one of its components.</summary>
internal sealed class RefValue : ValueSpec
{
    public required string Text { get; init; }
    /// <summary>The object path without the component part: "/A/B", "./X" or ".".</summary>
    public required string Path { get; init; }
    public string? ComponentName { get; init; }
    /// <summary>The component type named after ':' (already looked up), or null.</summary>
    public Type? ComponentType { get; init; }
    /// <summary>The member's (or list element's) type: GameObject, Transform or a component type.</summary>
    public required Type TargetType { get; init; }
    /// <summary>What './' is relative to: the root object of the template the path was written in.</summary>
    public PlanObject? RelativeRoot { get; init; }
    public required SourceSpot Spot { get; init; }
    /// <summary>Component types the target object must carry besides the one referred to (<see cref="NeedsComponentsAttribute"/>).</summary>
    public IReadOnlyList<Type> NeededComponents { get; init; } = [];

    public bool IsRelative => Path == "." || Path.StartsWith("./", StringComparison.Ordinal);

    public override object? Materialize(IRefBinder binder, object? existing) => binder.Bind(this);
    public override void CollectRefs(List<RefValue> into) => into.Add(this);
}
