using System.Globalization;
using System.Reflection;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// What a member's declaration allows of a value beyond its type: the range of its numbers (from
/// <see cref="RangeAttribute"/>, <see cref="PositiveAttribute"/>, <see cref="NonNegativeAttribute"/>,
/// <see cref="AllowInfinityAttribute"/>), and whether it may be empty (a reference type declared without <c>?</c>
/// must not be null; for a list, its items likewise).
/// </summary>
internal sealed class ValueRules
{
    /// <summary>Finite numbers within ±<see cref="LevelLimits.MaxMagnitude"/>, emptiness allowed.</summary>
    public static readonly ValueRules Default = new(-LevelLimits.MaxMagnitude, LevelLimits.MaxMagnitude, false, false, false, null);

    // NullabilityInfoContext caches without locking; levels are checked on several threads at once (tests, fuzzing).
    private static readonly NullabilityInfoContext Nullability = new();
    private static readonly Lock NullabilityLock = new();

    public ValueRules(double min, double max, bool minExclusive, bool allowInfinity, bool required, ValueRules? items, IReadOnlyList<Type>? neededComponents = null)
    {
        NeededComponents = neededComponents ?? [];
        Min = min;
        Max = max;
        MinExclusive = minExclusive;
        AllowInfinity = allowInfinity;
        Required = required;
        Items = items;
    }

    public double Min { get; }
    public double Max { get; }
    public bool MinExclusive { get; }
    public bool AllowInfinity { get; }

    /// <summary>The value may not be null (a reference, text, list or class declared non-nullable).</summary>
    public bool Required { get; }

    /// <summary>Component types the object a reference names must carry (<see cref="NeedsComponentsAttribute"/>).</summary>
    public IReadOnlyList<Type> NeededComponents { get; }

    /// <summary>The rules of a list's items; null when the member is not a list.</summary>
    public ValueRules? Items { get; }

    /// <summary>Rules with the same numbers for values that may be empty (the parts of a vector given as a map).</summary>
    public ValueRules NumbersOnly => Required || Items != null ? new(Min, Max, MinExclusive, AllowInfinity, false, null, NeededComponents) : this;

    public bool Allows(double d)
    {
        if (double.IsNaN(d)) return false;
        if (double.IsInfinity(d))
            return AllowInfinity && (d > 0 ? double.IsPositiveInfinity(Max) || Max >= LevelLimits.MaxMagnitude : Min <= -LevelLimits.MaxMagnitude);
        return (MinExclusive ? d > Min : d >= Min) && d <= Max;
    }

    /// <summary>"a number above 0 and at most 1000000", "a finite number from -10000 to 10000"…</summary>
    public string Describe(bool whole = false)
    {
        string lower = MinExclusive ? $"above {Text(Min)}" : $"from {Text(Min)}";
        string upper = MinExclusive ? $"and at most {Text(Max)}" : $"to {Text(Max)}";
        string noun = whole ? "a whole number" : AllowInfinity ? "a number (or .inf)" : "a finite number";
        return $"{noun} {lower} {upper}";
    }

    private static string Text(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// A field typed by its class's generic parameter (<c>TDoll doll</c>, <c>where TDoll : DollLocomotion</c>):
    /// the nullability reader cannot tell, so a parameter constrained to a class type counts as declared without '?'.
    /// </summary>
    private static bool IsClassTypedParameter(MemberInfo member)
    {
        Type? declaring = member.DeclaringType;
        if (declaring is not { IsGenericType: true }) return false;
        MemberInfo? open = declaring.GetGenericTypeDefinition().GetMember(member.Name, BindingFlags.Instance | BindingFlags.Public).FirstOrDefault();
        Type? declared = open switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => null };
        return declared is { IsGenericParameter: true } && declared.GetGenericParameterConstraints().Any(c => c.IsClass);
    }

    /// <summary>The rules declared on a member.</summary>
    public static ValueRules Of(MemberInfo member, Type type)
    {
        double min = -LevelLimits.MaxMagnitude, max = LevelLimits.MaxMagnitude;
        bool minExclusive = false;
        if (member.GetCustomAttribute<RangeAttribute>() is { } range)
        {
            min = range.Min;
            max = range.Max;
        }
        if (member.IsDefined(typeof(NonNegativeAttribute))) min = System.Math.Max(min, 0);
        if (member.IsDefined(typeof(PositiveAttribute)))
        {
            min = System.Math.Max(min, 0);
            minExclusive = true;
        }
        bool allowInfinity = member.IsDefined(typeof(AllowInfinityAttribute));
        IReadOnlyList<Type>? needed = member.GetCustomAttribute<NeedsComponentsAttribute>()?.Types;

        NullabilityInfo? info;
        lock (NullabilityLock)
        {
            info = member switch
            {
                FieldInfo f => Nullability.Create(f),
                PropertyInfo p => Nullability.Create(p),
                _ => null,
            };
        }
        bool required = !type.IsValueType && (info?.WriteState == NullabilityState.NotNull || (info?.WriteState == NullabilityState.Unknown && IsClassTypedParameter(member)));
        ValueRules? items = null;
        NullabilityInfo? itemInfo = type.IsArray ? info?.ElementType
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? info?.GenericTypeArguments.FirstOrDefault() : null;
        if (itemInfo != null)
        {
            bool itemRequired = !itemInfo.Type.IsValueType && itemInfo.ReadState == NullabilityState.NotNull;
            items = new ValueRules(min, max, minExclusive, allowInfinity, itemRequired, null, needed);
        }
        return new ValueRules(min, max, minExclusive, allowInfinity, required, items, needed);
    }
}
