/*
 * Turns YAML nodes into value specs for the members of components, guided by the declared type.
 * Convert is the entry point: it sets the line for faults, lets ConvertValue choose a branch by
 * type, and then applies the rule for required values. Lists and maps call Convert again for their
 * items and fields, so nested values pass through the same checks. Throughout, a null result means
 * that the value was refused, while a ConstValue holding null is a valid empty value; callers must
 * keep the two apart. References are checked for form and component type here and leave as a
 * RefValue, without looking up the object.
 */
using System.Globalization;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// Checks a YAML value against the type of the member it sets and turns it into a <see cref="ValueSpec"/>.
/// The type always comes from the component's own declaration, never from the file.
/// </summary>
internal sealed class ValueConverter(ComponentRegistry registry, FaultList faults, Func<string, SourceSpot, Template?> templateByName)
{
    /// <summary>The value, or null after reporting a fault.</summary>
    /// <param name="rules">What the member allows beyond its type; default: finite numbers within the general bound.</param>
    public ValueSpec? Convert(YamlNode node, Type type, SourceSpot spot, PlanObject? relativeRoot, ValueRules? rules = null)
    {
        // Callers that pass no rules still get the general limits, so the code below can use rules
        // without a null check.
        rules ??= ValueRules.Default;
        // Moves the spot to the value's own line, which can be below its key when the value is a
        // nested list or map.
        spot = spot.AtLine(YamlText.LineOf(node));
        ValueSpec? value = ConvertValue(node, type, spot, relativeRoot, rules);
        // Checked once here so that the branches of ConvertValue can return an empty value without
        // knowing whether it is allowed. A null value was refused earlier and does not match, so
        // it gets no second fault.
        if (value is ConstValue { Value: null } && rules.Required)
            return Fail(spot, $"cannot be empty ({TypeName(type)} is required)");
        return value;
    }

    /// <summary>
    /// Picks the conversion by type. The order matters: vectors, templates, references and meshes
    /// come before the general IsComposite test, which could otherwise claim some of them as plain
    /// maps of fields.
    /// </summary>
    private ValueSpec? ConvertValue(YamlNode node, Type type, SourceSpot spot, PlanObject? relativeRoot, ValueRules rules)
    {
        // For a nullable type, null is a finished answer; anything else goes on as the inner type,
        // so an int? is parsed just like an int.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (YamlText.IsNull(node)) return new ConstValue(null);
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (node is YamlScalarNode s) return new ConstValue(YamlText.IsNull(node) ? null : s.Value);
            return Fail(spot, $"expected text, got {YamlText.Describe(node)}");
        }
        if (type == typeof(bool))
        {
            return YamlText.TryBool(node, out bool b) ? new ConstValue(b) : Fail(spot, $"expected true or false, got {YamlText.Describe(node)}");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (!YamlText.TryNumber(node, out double d)) return Fail(spot, $"expected a number, got {YamlText.Describe(node)}");
            // The rule sees the full double, before a float member narrows it.
            if (!rules.Allows(d)) return Fail(spot, $"expected {rules.Describe()}, got {YamlText.Describe(node)}");
            // The cast to object keeps the two arms from merging into double. Without it a float
            // member would receive a boxed double.
            return new ConstValue(type == typeof(float) ? (object)(float)d : d);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            string? text = YamlText.Scalar(node);
            // Only digits with an optional leading sign are taken, whatever the machine's culture:
            // "-5" parses, "1.0" and "1e3" do not. Every whole type goes through long first.
            if (text == null || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                return Fail(spot, $"expected a whole number, got {YamlText.Describe(node)}");
            if (!rules.Allows(l)) return Fail(spot, $"expected {rules.Describe(whole: true)}, got {YamlText.Describe(node)}");
            try
            {
                // Narrows to the member's type and throws on overflow instead of wrapping: 300 for
                // a byte or -1 for a uint ends in the catch below. The System prefix is needed
                // because this class has its own Convert.
                return new ConstValue(System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                return Fail(spot, $"{text} is out of range for {type.Name}");
            }
        }
        if (type.IsEnum) return ConvertEnum(node, type, spot);
        if (type == typeof(Vec2))
        {
            // The map form names its fields and takes the same rules as the list form. The other
            // vector-like types below do likewise.
            if (node is YamlMappingNode) return ConvertComposite((YamlMappingNode)node, type, spot, relativeRoot, rules);
            float[]? v = Numbers(node, 2, 2);
            if (v == null) return Fail(spot, $"expected [x, y], got {YamlText.Describe(node)}");
            return InRange(v, node, spot, rules) ? new ConstValue(new Vec2(v[0], v[1])) : null;
        }
        if (type == typeof(Vec3))
        {
            if (node is YamlMappingNode) return ConvertComposite((YamlMappingNode)node, type, spot, relativeRoot, rules);
            float[]? v = Numbers(node, 3, 3);
            if (v == null) return Fail(spot, $"expected [x, y, z], got {YamlText.Describe(node)}");
            return InRange(v, node, spot, rules) ? new ConstValue(new Vec3(v[0], v[1], v[2])) : null;
        }
        if (type == typeof(Quat))
        {
            if (node is YamlMappingNode) return ConvertComposite((YamlMappingNode)node, type, spot, relativeRoot, rules);
            float[]? v = Numbers(node, 3, 4);
            if (v == null) return Fail(spot, $"expected [x, y, z, w] or Euler degrees [x, y, z], got {YamlText.Describe(node)}");
            if (!InRange(v, node, spot, rules)) return null;
            // The number of items picks the meaning: [0, 90, 0] is read as Euler degrees, [0, 0,
            // 0, 1] as the four components themselves.
            return new ConstValue(v.Length == 4 ? new Quat(v[0], v[1], v[2], v[3]) : Quat.Euler(v[0], v[1], v[2]));
        }
        if (type == typeof(Color))
        {
            if (node is YamlMappingNode) return ConvertComposite((YamlMappingNode)node, type, spot, relativeRoot, rules);
            float[]? v = Numbers(node, 3, 4);
            if (v == null) return Fail(spot, $"expected [r, g, b] or [r, g, b, a], got {YamlText.Describe(node)}");
            // Alpha becomes 1 when only three numbers are given; the rules are applied to the
            // numbers that were written.
            return !InRange(v, node, spot, rules) ? null : new ConstValue(new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
        }
        if (type == typeof(Template))
        {
            if (YamlText.IsNull(node)) return new ConstValue(null);
            if (node is not YamlScalarNode ts) return Fail(spot, $"expected a template name, got {YamlText.Describe(node)}");
            // A null answer is passed on without a fault from this class; the lookup receives the
            // spot so that it can report with the right position.
            Template? t = templateByName(ts.Value!, spot);
            return t == null ? null : new ConstValue(t);
        }
        // Covers every component type, including ones with a public parameterless constructor that
        // IsComposite would accept. The needed components travel along inside the RefValue.
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ConvertReference(node, type, spot, relativeRoot, rules.NeededComponents);
        if (type == typeof(Mesh))
        {
            return YamlText.IsNull(node) ? new ConstValue(null) : Fail(spot, "meshes cannot be set from level files yet (leave it out or null)");
        }
        if (type.IsArray && type.GetArrayRank() == 1)
            return ConvertSequence(node, type, type.GetElementType()!, spot, relativeRoot, rules);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ConvertSequence(node, type, type.GetGenericArguments()[0], spot, relativeRoot, rules);
        if (IsComposite(type))
        {
            // Null is a value for a class but not for a struct, which falls through to the map
            // check and is reported there.
            if (YamlText.IsNull(node) && !type.IsValueType) return new ConstValue(null);
            if (node is not YamlMappingNode map) return Fail(spot, $"expected a map of {type.Name}'s fields, got {YamlText.Describe(node)}");
            // Passes no vector rules, so each field is checked by the rules of its own
            // declaration.
            return ConvertComposite(map, type, spot, relativeRoot, null);
        }
        return Fail(spot, $"values of type {TypeName(type)} cannot be set from level files");
    }

    /// <summary>
    /// Accepts exact member names only, so numbers and wrong case are refused. Several names are
    /// allowed only for a flags enum: there "A, B" gives both bits combined, while for other enums
    /// it is a fault.
    /// </summary>
    private ValueSpec? ConvertEnum(YamlNode node, Type type, SourceSpot spot)
    {
        string[] names = Enum.GetNames(type);
        string? text = YamlText.Scalar(node);
        if (text != null)
        {
            string[] parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            // The test for at least one part is needed because All is true for an empty sequence;
            // text such as "," splits into nothing.
            if (parts.Length > 0 && (parts.Length == 1 || flags) && parts.All(p => names.Contains(p, StringComparer.Ordinal)))
                return new ConstValue(Enum.Parse(type, string.Join(", ", parts), ignoreCase: false));
        }
        return Fail(spot, $"expected one of {string.Join(", ", names)}, got {YamlText.Describe(node)}");
    }

    private ValueSpec? ConvertSequence(YamlNode node, Type collectionType, Type elementType, SourceSpot spot, PlanObject? relativeRoot, ValueRules rules)
    {
        // Null and an empty list differ: null gives a null collection, while [] gives a
        // SequenceValue with no items.
        if (YamlText.IsNull(node)) return new ConstValue(null);
        if (node is not YamlSequenceNode seq) return Fail(spot, $"expected a list, got {YamlText.Describe(node)}");
        var items = new List<ValueSpec>();
        bool ok = true;
        int index = 0;
        foreach (YamlNode item in seq.Children)
        {
            // Each item gets its position in the field name, such as "sizes[2]", and the item
            // rules if there are any, else the number limits of the list itself.
            ValueSpec? v = Convert(item, elementType, spot with { Field = $"{spot.Field}[{index}]" }, relativeRoot, rules.Items ?? rules.NumbersOnly);
            // Counts refused items too, so later faults still name the position in the file.
            index++;
            if (v == null) ok = false;
            else items.Add(v);
        }
        // The loop does not stop at a bad item, so all its faults are reported, but a list with
        // any refused item is dropped as a whole rather than shortened.
        return ok ? new SequenceValue(collectionType, elementType, items) : null;
    }

    /// <param name="vectorRules">For a vector or colour written as a map, the rules of the member it sets; null for a struct or class, whose own members carry theirs.</param>
    private ValueSpec? ConvertComposite(YamlMappingNode map, Type type, SourceSpot spot, PlanObject? relativeRoot, ValueRules? vectorRules)
    {
        // The table of settable members decides which keys exist; fields the map leaves out get no
        // entry in the result.
        IReadOnlyDictionary<string, LevelMember> members = LevelMember.Of(type);
        var values = new List<(LevelMember, ValueSpec)>();
        bool ok = true;
        foreach (var (keyNode, valueNode) in map.Children)
        {
            string key = YamlText.Scalar(keyNode) ?? "";
            // Starts at the key's line, which suits an unknown field; Convert moves it to the
            // value's line for faults in the value.
            SourceSpot inner = spot with { Field = $"{spot.Field}.{key}", Line = YamlText.LineOf(keyNode) };
            if (!members.TryGetValue(key, out LevelMember? member))
            {
                faults.Add(inner.Fault($"{type.Name} has no field '{key}'{Suggest(key, members.Keys)}"));
                ok = false;
                continue;
            }
            // For a vector or colour the limits of the outer member take precedence over those of
            // x or y, so writing it as a map does not escape them.
            ValueSpec? v = Convert(valueNode, member.Type, inner, relativeRoot, vectorRules?.NumbersOnly ?? member.Rules);
            if (v == null) ok = false;
            else values.Add((member, v));
        }
        return ok ? new CompositeValue(type, values) : null;
    }

    /// <summary>
    /// Splits a text into object path and optional component name and checks what can be known
    /// without the object tree. A field of a base component type accepts a derived one after the
    /// colon.
    /// </summary>
    private ValueSpec? ConvertReference(YamlNode node, Type type, SourceSpot spot, PlanObject? relativeRoot, IReadOnlyList<Type> neededComponents)
    {
        if (YamlText.IsNull(node)) return new ConstValue(null);
        if (node is not YamlScalarNode s) return Fail(spot, $"expected a path such as /Object/Child or /Object:Component, got {YamlText.Describe(node)}");
        string text = s.Value!;
        string path = text;
        string? componentName = null;
        // The last colon separates the component: "/Room/Door:Hinge" gives path "/Room/Door" and
        // component "Hinge".
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            path = text[..colon];
            componentName = text[(colon + 1)..];
        }
        // "." is the relative root itself and "./Child" something below it. This must be settled
        // before trailing slashes are cut.
        bool relative = path == "." || path.StartsWith("./", StringComparison.Ordinal);
        if (!relative && !path.StartsWith('/'))
            return Fail(spot, $"'{text}' is not a path: write /Root/Child from the level's root objects, or ./Child inside a template");
        if (relative && relativeRoot == null)
            return Fail(spot, $"'{text}': a relative path (./…) works only inside a template or an instance's overrides");
        // "/Room/" becomes "/Room" and "./" becomes "."; the length test keeps a lone "/" from
        // turning into an empty path.
        if (path.Length > 1 && path.EndsWith('/')) path = path.TrimEnd('/');
        // Stays null when the text names no component; TargetType still tells what the field
        // expects.
        Type? componentType = null;
        if (componentName != null)
        {
            if (type == typeof(GameObject) || type == typeof(Transform))
                return Fail(spot, $"'{text}': a {type.Name} field takes an object path without ':{componentName}'");
            if (!registry.TryGet(componentName, out componentType))
                return Fail(spot, $"'{text}': unknown component type '{componentName}'");
            if (!type.IsAssignableFrom(componentType))
                return Fail(spot, $"'{text}': a {componentName} is not a {type.Name}");
        }
        return new RefValue
        {
            Text = text,
            Path = path,
            ComponentName = componentName,
            ComponentType = componentType,
            TargetType = type,
            RelativeRoot = relative ? relativeRoot : null,
            Spot = spot,
            NeededComponents = neededComponents,
        };
    }

    /// <summary>
    /// Returns null for a node that is not a list, has too few or too many items, or holds
    /// something other than a number. It reports nothing, so that the caller can name the expected
    /// form.
    /// </summary>
    private static float[]? Numbers(YamlNode node, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max) return null;
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (!YamlText.TryNumber(seq.Children[i], out double d)) return null;
            // Narrowed before InRange looks at it, so the rules judge the float that will be
            // stored: 1e40 arrives there as infinity.
            result[i] = (float)d;
        }
        return result;
    }

    /// <summary>True when every number is allowed by <paramref name="rules"/>, else reports the value once.</summary>
    private bool InRange(float[] numbers, YamlNode node, SourceSpot spot, ValueRules rules)
    {
        foreach (float f in numbers)
        {
            if (rules.Allows(f)) continue;
            faults.Add(spot.Fault($"expected each number to be {rules.Describe()}, got {YamlText.Describe(node)}"));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Tells whether a type can be built from a map of fields: a struct, or a concrete class with a
    /// public parameterless constructor, outside the framework's own types.
    /// </summary>
    private static bool IsComposite(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsByRef || type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition) return false;
        // Types of the framework (DateTime, Dictionary…) are not level data.
        if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Reports the fault and returns the null that marks a refused value, so callers can do both in
    /// one return statement.
    /// </summary>
    private ValueSpec? Fail(SourceSpot spot, string message)
    {
        faults.Add(spot.Fault(message));
        return null;
    }

    /// <summary>
    /// Writes generic types readably: the runtime name List`1 with a float argument becomes
    /// "List&lt;Single&gt;", and nested arguments are handled by recursion.
    /// </summary>
    internal static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    /// <summary>" (did you mean 'x'?)" for a close known name, else "".</summary>
    internal static string Suggest(string given, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string k in known)
        {
            int d = Distance(given.ToLowerInvariant(), k.ToLowerInvariant());
            // Strictly smaller, so on a tie the name listed first wins.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        // The allowed distance grows with the length of the given word, at least 1 and otherwise a
        // third of it. "gravty" has 6 letters, so up to 2 edits count, and "gravity" at distance 1
        // is suggested.
        return best != null && bestDistance <= System.Math.Max(1, given.Length / 3) ? $" (did you mean '{best}'?)" : "";
    }

    /// <summary>
    /// Levenshtein distance: the fewest single-character insertions, deletions and replacements
    /// that turn a into b. Two rows suffice, as each cell depends only on its own row and the one
    /// before. "stp" to "step" is 1; two swapped letters, as in "setp", cost 2.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // Row zero: reaching the first j characters of b from nothing takes j insertions.
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            // Column zero: turning i characters into nothing takes i deletions.
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = System.Math.Min(System.Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The rows are swapped after each pass, so the finished one is in prev. With an empty a
        // the loop does not run and this is b's length.
        return prev[b.Length];
    }
}
