using System.Collections;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// A field value read from a level file and checked against its member's type, not yet made into objects. Each
/// build materialises fresh arrays, lists and structs, so instances of one template never share a value.
/// </summary>
internal abstract class ValueSpec
{
    /// <param name="existing">The member's current value: a struct or class given as a map is merged into it.</param>
    public abstract object? Materialize(IRefBinder binder, object? existing);

    public virtual void CollectRefs(List<RefValue> into) { }
}

/// <summary>Turns a checked reference into the object it names, during one build.</summary>
internal interface IRefBinder
{
    object? Bind(RefValue reference);
}

/// <summary>A number, text, enum, vector, template… anything immutable or copied on assignment.</summary>
internal sealed class ConstValue(object? value) : ValueSpec
{
    public object? Value { get; } = value;
    public override object? Materialize(IRefBinder binder, object? existing) => Value;
}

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

/// <summary>A YAML sequence for an array or a List&lt;T&gt;.</summary>
internal sealed class SequenceValue(Type collectionType, Type elementType, List<ValueSpec> items) : ValueSpec
{
    public override object? Materialize(IRefBinder binder, object? existing)
    {
        if (collectionType.IsArray)
        {
            Array a = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i].Materialize(binder, null), i);
            return a;
        }
        var list = (IList)Activator.CreateInstance(collectionType)!;
        foreach (ValueSpec item in items) list.Add(item.Materialize(binder, null));
        return list;
    }

    public override void CollectRefs(List<RefValue> into)
    {
        foreach (ValueSpec item in items) item.CollectRefs(into);
    }
}

/// <summary>A struct or plain class given as a map of its public members.</summary>
internal sealed class CompositeValue(Type type, List<(LevelMember Member, ValueSpec Value)> members) : ValueSpec
{
    public override object? Materialize(IRefBinder binder, object? existing)
    {
        // A boxed copy of the current value (structs) or the current instance (classes), else a default one.
        object target = existing != null && type.IsInstanceOfType(existing) ? existing : Activator.CreateInstance(type)!;
        foreach (var (member, value) in members)
        {
            object? current = null;
            try { current = member.Get(target); } catch (Exception) { /* a getter that cannot be read merges nothing */ }
            member.Set(target, value.Materialize(binder, current));
        }
        return target;
    }

    public override void CollectRefs(List<RefValue> into)
    {
        foreach (var (_, value) in members) value.CollectRefs(into);
    }
}
