namespace Dollhunt.Engine.Levels;

/// <summary>What an <see cref="ILevelDataCheck"/> sees of one component: the values its file sets, and the loader.</summary>
public sealed class LevelComponentData
{
    private readonly PlanComponent _component;
    private readonly FaultList _faults;

    internal LevelComponentData(LevelLoader loader, PlanComponent component, FaultList faults)
    {
        Loader = loader;
        _component = component;
        _faults = faults;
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

    /// <summary>Reports a fault at the line that set <paramref name="field"/>.</summary>
    /// <exception cref="ArgumentException">The file does not set that field.</exception>
    public void Fault(string field, string message)
    {
        PlanField f = Find(field) ?? throw new ArgumentException($"{_component.Type.Name}.{field} is not set in the file", nameof(field));
        _faults.Add(f.Spot.Fault(message));
    }

    private PlanField? Find(string field) => _component.Fields.Find(f => f.Member.Name == field);
}
