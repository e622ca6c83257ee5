using System.Collections.Concurrent;
using System.Reflection;
using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// A public field or public settable property that level files may set: on a component, the members its own
/// class hierarchy declares below <see cref="Component"/>; on a struct or plain class value, its public members.
/// </summary>
/// <remarks>
/// Level files spell a member as its C# name with the first letter in lower case (<c>DollSpeed</c> is
/// <c>dollSpeed:</c>), the usual spelling of YAML keys, while the C# names follow the code's own naming rules. This is
/// the one place the two meet: lookups, faults and snapshots all use <see cref="Name"/>.
/// </remarks>
public sealed class LevelMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, LevelMember>> Cache = new();
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private LevelMember(FieldInfo field)
    {
        _field = field;
        MemberName = field.Name;
        Name = LevelName(field.Name);
        Type = field.FieldType;
    }

    private LevelMember(PropertyInfo property)
    {
        _property = property;
        MemberName = property.Name;
        Name = LevelName(property.Name);
        Type = property.PropertyType;
    }

    private ValueRules? _rules;

    /// <summary>The member's name in level files.</summary>
    public string Name { get; }

    /// <summary>The member's C# name.</summary>
    public string MemberName { get; }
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

    /// <summary>The level files' spelling of a C# member name: its first letter in lower case.</summary>
    public static string LevelName(string memberName) =>
        memberName.Length == 0 || !char.IsUpper(memberName[0]) ? memberName : char.ToLowerInvariant(memberName[0]) + memberName[1..];

    public override string ToString() => Name;
}
