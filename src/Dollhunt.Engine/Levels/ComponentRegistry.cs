using System.Reflection;
using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// The component types that level files may name in <c>type:</c>, looked up by their simple class name
/// (case-sensitive: "GameManager", "DollChaseCamera", "CrowdGatherer").
/// </summary>
/// <remarks>
/// Only concrete public subclasses of <see cref="Component"/> with a public parameterless constructor, from the
/// Engine assembly and from assemblies (or single types) added explicitly, are in the set. A name in a file is only
/// ever looked up here, never handed to <see cref="Type.GetType(string)"/>, so a level cannot reach an arbitrary
/// .NET type. Two registered types with the same simple name are an error at registration.
/// </remarks>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();

    /// <summary>A registry holding the Engine's own component types.</summary>
    public static ComponentRegistry CreateWithEngine()
    {
        var r = new ComponentRegistry();
        r.AddAssembly(typeof(Component).Assembly);
        return r;
    }

    public IReadOnlyCollection<string> Names => _types.Keys;

    /// <summary>Adds every eligible component type of <paramref name="assembly"/>; adding an assembly twice does nothing.</summary>
    /// <exception cref="InvalidOperationException">Two component types would share a simple name.</exception>
    public void AddAssembly(Assembly assembly)
    {
        if (_assemblies.Contains(assembly)) return;
        Type[] eligible = assembly.GetExportedTypes().Where(IsEligible).OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
        var clashes = new List<string>();
        var seen = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type t in eligible)
        {
            if (_types.TryGetValue(t.Name, out Type? other) || seen.TryGetValue(t.Name, out other))
                clashes.Add($"'{t.Name}' is both {other.FullName} ({other.Assembly.GetName().Name}) and {t.FullName} ({t.Assembly.GetName().Name})");
            else seen[t.Name] = t;
        }
        if (clashes.Count > 0)
            throw new InvalidOperationException("component types need unique class names for level files: " + string.Join("; ", clashes));
        foreach (var kv in seen) _types[kv.Key] = kv.Value;
        _assemblies.Add(assembly);
    }

    /// <summary>Adds one component type (tests, tools).</summary>
    public void Add(Type type)
    {
        if (!IsEligible(type))
            throw new ArgumentException($"{type.FullName} is not a concrete public component type with a public parameterless constructor", nameof(type));
        if (_types.TryGetValue(type.Name, out Type? other))
        {
            if (other == type) return;
            throw new InvalidOperationException($"component types need unique class names for level files: '{type.Name}' is both {other.FullName} and {type.FullName}");
        }
        _types[type.Name] = type;
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public bool Contains(Type type) => _types.TryGetValue(type.Name, out Type? t) && t == type;

    private static bool IsEligible(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && t.IsVisible
        && typeof(Component).IsAssignableFrom(t) && t != typeof(Component)
        && t.GetConstructor(Type.EmptyTypes) != null;
}
