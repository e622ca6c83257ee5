using System.Collections.Concurrent;
using System.Reflection;
using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// A public field or public settable property that level files may set: on a component, the members its own
/// class hierarchy declares below <see cref="Component"/>; on a struct or plain class value, its public members.
/// </summary>
public sealed class LevelMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, LevelMember>> Cache = new();
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private LevelMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private LevelMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    private ValueRules? _rules;

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The numbers and emptiness its declaration allows.</summary>
    internal ValueRules Rules => _rules ??= ValueRules.Of((MemberInfo?)_field ?? _property!, Type);
    public bool IsProperty => _property != null;

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>The settable members of <paramref name="type"/> by name, in declaration order, derived classes first.</summary>
    public static IReadOnlyDictionary<string, LevelMember> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, LevelMember>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (Type? c = t; c != null && c != typeof(Component) && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (MemberInfo m in c.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                LevelMember? member = m switch
                {
                    FieldInfo f when !f.IsInitOnly && !f.IsLiteral => new LevelMember(f),
                    PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true } => new LevelMember(p),
                    _ => null,
                };
                if (member != null) members.TryAdd(member.Name, member);
            }
        }
        return members;
    });

    public override string ToString() => Name;
}
