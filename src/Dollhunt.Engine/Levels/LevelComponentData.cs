namespace Dollhunt.Engine.Levels;

/// <summary>What an <see cref="ILevelDataCheck"/> sees of one component: the values its file sets, and the loader.</summary>
public sealed class LevelComponentData
{
    private readonly PlanComponent _component;
    private readonly FaultList _faults;

    private readonly IReadOnlyDictionary<RefValue, RefTarget> _targets;

    internal LevelComponentData(LevelLoader loader, PlanComponent component, FaultList faults, IReadOnlyDictionary<RefValue, RefTarget> targets)
    {
        Loader = loader;
        _component = component;
        _faults = faults;
        _targets = targets;
    }

    /// <summary>The loader doing the check: its levels folder, and the animation library under it.</summary>
    public LevelLoader Loader { get; }

    /// <summary>The value written for <paramref name="field"/> (the last one, after overrides); false when the file leaves it out or sets null.</summary>
    /// <remarks>Only plain values (text, numbers, enums, vectors) are seen here; references and lists are not resolved yet.</remarks>
    public bool TryGetValue<T>(string field, out T value)
    {
        if (Find(field)?.Value is ConstValue { Value: T v })
        {
            value = v;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>
    /// The type of the component a reference field names: the type written after ':', else the first component of the
    /// target object that fits the field; null when the field is not set, the reference leads nowhere yet (a path from
    /// the level's roots inside a template checked on its own), or it names an object rather than a component.
    /// </summary>
    public Type? ReferencedComponentType(string field)
    {
        if (Find(field)?.Value is not RefValue r) return null;
        if (r.ComponentType != null) return r.ComponentType;
        if (!typeof(Core.Component).IsAssignableFrom(r.TargetType) || !_targets.TryGetValue(r, out RefTarget t)) return null;
        if (t.Plan != null) return t.Plan.Components.FirstOrDefault(c => r.TargetType.IsAssignableFrom(c.Type))?.Type;
        return t.Live?.Components.FirstOrDefault(r.TargetType.IsInstanceOfType)?.GetType();
    }

    /// <summary>Reports a fault at the line that set <paramref name="field"/>.</summary>
    /// <exception cref="ArgumentException">The file does not set that field.</exception>
    public void Fault(string field, string message)
    {
        PlanField f = Find(field) ?? throw new ArgumentException($"{_component.Type.Name}.{field} is not set in the file", nameof(field));
        _faults.Add(f.Spot.Fault(message));
    }

    // Checks name fields by their C# names (nameof); the file's spelling is accepted too.
    private PlanField? Find(string field) => _component.Fields.Find(f => f.Member.MemberName == field || f.Member.Name == field);
}
