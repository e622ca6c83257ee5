/*
 * Turns parsed YAML into a plan tree and reports problems as faults in a list, so one run can show
 * many of them. ExpandLevel and ExpandTemplate both feed ExpandObjectNode, which recurses through
 * children and, by way of ExpandInstance, re-enters itself for the root of a used template; the
 * using node's own keys and overrides are then laid over the result. Along the way SetField and
 * ReadComponents append to _fields and _components, the shared lists the later passes work from.
 * ResolveReferences therefore has to follow expansion, and CheckComponentData comes after that,
 * because the component checks look up reference targets in Targets.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// The checking half of loading: reads a level or template file (and every template it uses) into a
/// <see cref="PlanObject"/> tree, converting every value and resolving every reference, and collects every fault.
/// Nothing is created here.
/// </summary>
internal sealed class LevelExpander
{
    /// <summary>
    /// An object key outside this list is a fault, and the list also feeds the spelling suggestion.
    /// A new key must be added here as well as read in ExpandObjectNode or ReadObjectProperties.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];
    /// <summary>
    /// There is no 'name' or 'children' here, so an override can change an inner object and add
    /// components to it, but cannot rename it or give it children.
    /// </summary>
    private static readonly string[] OverrideKeys = ["path", "component", "fields", "components", "tag", "layer", "active", "position", "rotation", "scale"];

    /// <summary>
    /// Names of the templates being expanded at this moment, innermost on top. ExpandInstance looks
    /// a name up here before opening the template, which is what stops endless recursion.
    /// </summary>
    private readonly LevelLoader _loader;
    private readonly ValueConverter _converter;
    private readonly Stack<string> _templateChain = new();
    /// <summary>
    /// Grows with each converted field. A member set by a template and again by an override is in
    /// here twice, so the references in both values get checked.
    /// </summary>
    private readonly List<PlanField> _fields = new();
    /// <summary>
    /// Holds the components of used templates and those added by overrides too, so
    /// CheckComponentData reaches them without walking the tree.
    /// </summary>
    private readonly List<PlanComponent> _components = new();

    public LevelExpander(LevelLoader loader)
    {
        _loader = loader;
        // The converter writes into the same fault list, and the callback lets a field whose value
        // is a template name load that template with its faults landing here too. Faults can be
        // passed already because property initializers run before the constructor body.
        _converter = new ValueConverter(loader.Registry, Faults, (name, spot) => loader.TemplateForValue(name, spot, Faults));
    }

    public FaultList Faults { get; } = new();

    /// <summary>Every reference checked by <see cref="ResolveReferences(IReadOnlyList{PlanObject}, Scene)"/> and where it leads.</summary>
    public Dictionary<RefValue, RefTarget> Targets { get; } = new(ReferenceEqualityComparer.Instance);

    // ---- files ----

    /// <summary>The root objects of a level file.</summary>
    public List<PlanObject> ExpandLevel(ParsedFile file)
    {
        var roots = new List<PlanObject>();
        if (file.Fault != null)
        {
            Faults.Add(file.Fault);
            return roots;
        }
        if (file.Root is not YamlMappingNode top)
        {
            Faults.Add(new LevelFault(file.Display, YamlText.LineOf(file.Root!), null, null, null, "a level file is a map with 'objects:', a list of root objects"));
            return roots;
        }
        YamlNode? objects = null;
        foreach (var (k, v) in top.Children)
        {
            string key = YamlText.Scalar(k) ?? "";
            if (key == "objects") objects = v;
            else Faults.Add(new LevelFault(file.Display, YamlText.LineOf(k), null, null, null, $"unknown key '{key}' (a level file has only 'objects:')"));
        }
        // A level without 'objects:', or with it left empty, is an empty level and not a fault.
        if (objects == null || YamlText.IsNull(objects)) return roots;
        if (objects is not YamlSequenceNode seq)
        {
            Faults.Add(new LevelFault(file.Display, YamlText.LineOf(objects), null, null, null, "'objects' is a list of objects"));
            return roots;
        }
        foreach (YamlNode n in seq.Children)
        {
            // A level file has no file root, so './' has no meaning for its plain objects; it gets
            // one only inside overrides, where ApplyOverrides receives the instance.
            PlanObject? o = ExpandObjectNode(n, file, null, "", fileRoot: null, isFileRoot: false, defaultName: null);
            if (o != null) roots.Add(o);
        }
        return roots;
    }

    /// <summary>The root object of a template file, or null when the file cannot be read as one.</summary>
    public PlanObject? ExpandTemplate(ParsedFile file, string templateName)
    {
        YamlNode? node = TemplateObjectNode(file, Faults);
        if (node == null) return null;
        // The template's own name goes on the chain first, so a template that uses itself is
        // caught at its first inner use.
        _templateChain.Push(templateName);
        try
        {
            return ExpandObjectNode(node, file, null, "", fileRoot: null, isFileRoot: true, defaultName: LastSegment(templateName));
        }
        finally
        {
            _templateChain.Pop();
        }
    }

    /// <summary>The object mapping of a template file: the top-level map, or the single entry of 'objects:'.</summary>
    private static YamlNode? TemplateObjectNode(ParsedFile file, FaultList faults)
    {
        if (file.Fault != null)
        {
            faults.Add(file.Fault);
            return null;
        }
        // Accepts a template written like a level file, provided 'objects' is the only key and its
        // list has one entry. With further keys beside it the map is taken as the object itself,
        // and ExpandObjectNode then reports 'objects' as an unknown key.
        if (file.Root is YamlMappingNode top && top.Children.Count == 1 && YamlText.Scalar(top.Children[0].Key) == "objects")
        {
            if (top.Children[0].Value is YamlSequenceNode { Children.Count: 1 } one) return one.Children[0];
            faults.Add(new LevelFault(file.Display, YamlText.LineOf(top), null, null, null, "a template file is one root object (its keys at the top level)"));
            return null;
        }
        if (file.Root is not YamlMappingNode)
        {
            faults.Add(new LevelFault(file.Display, YamlText.LineOf(file.Root!), null, null, null, "a template file is one root object: a map with name, components, children…"));
            return null;
        }
        return file.Root;
    }

    // ---- objects ----

    /// <param name="parentPath">The parent's path in this file's frame ("" for a root).</param>
    /// <param name="fileRoot">The root object of the template file being read (what './' means), null in a level file.</param>
    private PlanObject? ExpandObjectNode(YamlNode node, ParsedFile file, PlanObject? parent, string parentPath, PlanObject? fileRoot, bool isFileRoot, string? defaultName)
    {
        if (node is not YamlMappingNode map)
        {
            Faults.Add(new LevelFault(file.Display, YamlText.LineOf(node), parentPath.Length > 0 ? parentPath : null, null, null, $"expected an object (a map with name, components…), got {YamlText.Describe(node)}"));
            return null;
        }
        // Keeps the key node beside the value so a fault about the key can point at the key's
        // line. A key without scalar text is filed under "" and reported as unknown below.
        var keys = new Dictionary<string, (YamlNode Key, YamlNode Value)>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children) keys[YamlText.Scalar(k) ?? ""] = (k, v);

        // When the key is missing the entry is a default tuple, so a null Value is the test for
        // "no template" in the rest of this method.
        keys.TryGetValue("template", out var templateEntry);
        string? templateName = templateEntry.Value != null ? YamlText.Scalar(templateEntry.Value) : null;

        string? name = null;
        if (keys.TryGetValue("name", out var nameEntry))
        {
            name = YamlText.Scalar(nameEntry.Value);
            if (name == null || YamlText.IsNull(nameEntry.Value))
            {
                Faults.Add(new LevelFault(file.Display, YamlText.LineOf(nameEntry.Value), parentPath.Length > 0 ? parentPath : null, null, "name", $"expected a name, got {YamlText.Describe(nameEntry.Value)}"));
                name = null;
            }
        }
        // The written name wins, then the name the caller supplies, then the last part of the used
        // template: 'template: props/crate' without a name gives "crate". If nothing supplies one,
        // "?" stands in so the rest of the object is still checked.
        name ??= defaultName ?? (templateName != null ? LastSegment(templateName) : null);
        bool nameMissing = name == null;
        name ??= "?";
        // Paths in a level start with a slash and paths in a template do not: a level root "House"
        // is "/House" and its child "/House/Door", while a template root "crate" has the child
        // "crate/Lid". Faults show these paths, so a reader can tell which file's frame is meant.
        string path = parentPath.Length == 0 && fileRoot == null && !isFileRoot ? "/" + name : (parentPath.Length == 0 ? name : parentPath + "/" + name);
        int line = YamlText.LineOf(map);
        SourceSpot objectSpot = new(file.Display, line, path, null, null);
        if (nameMissing) Faults.Add(objectSpot.Fault("an object needs a name"));
        // References use '/' between path steps and ':' before a component type, so an object with
        // either in its name could not be addressed.
        if (name.Contains('/') || name.Contains(':')) Faults.Add(objectSpot.AtLine(YamlText.LineOf(nameEntry.Value)).Fault($"an object name cannot contain '/' or ':' ('{name}')") with { Field = "name" });

        foreach (var (key, entry) in keys)
        {
            if (!ObjectKeys.Contains(key))
                Faults.Add((objectSpot with { Line = YamlText.LineOf(entry.Key) }).Fault($"unknown key '{key}'{ValueConverter.Suggest(key, ObjectKeys)}"));
        }
        if (templateEntry.Value == null && keys.TryGetValue("overrides", out var overridesEntry))
            Faults.Add(objectSpot.AtLine(YamlText.LineOf(overridesEntry.Key)).Fault("'overrides' needs a 'template'"));

        PlanObject obj;
        // The object './' starts from. It is handed down unchanged to children at every depth, and
        // for the root of a template file it becomes that root itself.
        PlanObject? relativeRoot = fileRoot;
        if (templateEntry.Value != null)
        {
            // The template is expanded first and this node's keys are applied to the same object
            // afterwards, which is how the using file wins over the template.
            obj = ExpandInstance(templateEntry.Value, templateName, file, parent, objectSpot with { Field = "template", Line = YamlText.LineOf(templateEntry.Value) }, name);
            // The expanded root still carries the name from its own template file; the name chosen
            // at the place of use replaces it.
            obj.Name = name;
            if (isFileRoot) relativeRoot = obj;
        }
        else
        {
            obj = new PlanObject { Name = name, Parent = parent };
            if (isFileRoot) relativeRoot = obj;
        }

        // For an instance this replaces the spot inside the template file with the place where the
        // template is used.
        obj.Spot = objectSpot;
        ReadObjectProperties(obj, keys.ToDictionary(kv => kv.Key, kv => kv.Value.Value), objectSpot);

        // On an instance these components are appended to the ones the template already gave the
        // object.
        if (keys.TryGetValue("components", out var comps)) ReadComponents(obj, comps.Value, objectSpot, relativeRoot);

        if (keys.TryGetValue("children", out var children) && !YamlText.IsNull(children.Value))
        {
            if (children.Value is not YamlSequenceNode childSeq)
            {
                Faults.Add(objectSpot.AtLine(YamlText.LineOf(children.Value)).Fault("'children' is a list of objects") with { Field = "children" });
            }
            else
            {
                foreach (YamlNode c in childSeq.Children)
                {
                    // Passes relativeRoot and not obj, so './' in a deeply nested child still
                    // starts at the template's root.
                    PlanObject? child = ExpandObjectNode(c, file, obj, path, relativeRoot, isFileRoot: false, defaultName: null);
                    if (child != null) obj.Children.Add(child);
                }
            }
        }

        // Overrides run last, so they can also reach components and children this node has just
        // added. In a level file relativeRoot is null and './' inside the overrides means the
        // instance; in a template it means the root of the enclosing template.
        if (templateEntry.Value != null && keys.TryGetValue("overrides", out var overrides))
            ApplyOverrides(obj, overrides.Value, objectSpot, relativeRoot ?? obj, templateName ?? "?");
        return obj;
    }

    private PlanObject ExpandInstance(YamlNode templateNode, string? templateName, ParsedFile file, PlanObject? parent, SourceSpot spot, string name)
    {
        // Returned whenever the template cannot be expanded. Incomplete tells later lookups that
        // something may be missing here, so one bad template does not set off a row of "no object"
        // or "no component" faults.
        var placeholder = new PlanObject { Name = name, Parent = parent, Incomplete = true };
        if (templateName == null || YamlText.IsNull(templateNode))
        {
            Faults.Add(spot.Fault($"expected a template name, got {YamlText.Describe(templateNode)}"));
            return placeholder;
        }
        if (!LevelLoader.IsValidTemplateName(templateName))
        {
            Faults.Add(spot.Fault($"'{templateName}' is not a template name (letters, digits, '-', '_', and '/' for subfolders of templates/)"));
            return placeholder;
        }
        // If a uses b and b uses a, the chain holds a and b when a comes up again, and the message
        // reads "a -> b -> a". The stack enumerates from the top, hence the Reverse.
        if (_templateChain.Contains(templateName))
        {
            Faults.Add(spot.Fault($"template '{templateName}' contains itself ({string.Join(" -> ", _templateChain.Reverse().Append(templateName))})"));
            return placeholder;
        }
        ParsedFile? tf = _loader.TemplateFile(templateName);
        if (tf == null)
        {
            Faults.Add(spot.Fault($"no template '{templateName}' ({_loader.DisplayName(_loader.TemplatePath(templateName))} not found)"));
            return placeholder;
        }
        // A broken template adds its fault at each use, but FaultList keeps equal faults once.
        YamlNode? rootNode = TemplateObjectNode(tf, Faults);
        if (rootNode == null) return placeholder;
        _templateChain.Push(templateName);
        try
        {
            // The parent path starts again at "", so objects inside the template are reported with
            // paths in the template's own frame, not in that of the file using it.
            PlanObject? obj = ExpandObjectNode(rootNode, tf, parent, "", fileRoot: null, isFileRoot: true, defaultName: LastSegment(templateName));
            // Happens when the single entry of the template's 'objects:' list is not a map; its
            // fault is already recorded.
            if (obj == null) return placeholder;
            obj.Parent = parent;
            return obj;
        }
        finally
        {
            _templateChain.Pop();
        }
    }

    /// <summary>
    /// Serves object nodes and override maps alike. A missing key, or one with a faulty value,
    /// leaves the property as it was, so an instance keeps what its template set. Keys it does not
    /// know are ignored here, since both callers check for unknown keys themselves.
    /// </summary>
    private void ReadObjectProperties(PlanObject obj, IReadOnlyDictionary<string, YamlNode> keys, SourceSpot spot)
    {
        if (keys.TryGetValue("tag", out YamlNode? tag))
        {
            string? t = YamlText.Scalar(tag);
            if (t == null || YamlText.IsNull(tag)) Faults.Add((spot with { Field = "tag", Line = YamlText.LineOf(tag) }).Fault($"expected a tag, got {YamlText.Describe(tag)}"));
            else obj.Tag = t;
        }
        if (keys.TryGetValue("layer", out YamlNode? layer))
        {
            int? l = ReadLayer(layer, spot with { Field = "layer", Line = YamlText.LineOf(layer) });
            if (l != null) obj.Layer = l.Value;
        }
        if (keys.TryGetValue("active", out YamlNode? active))
        {
            if (YamlText.TryBool(active, out bool a)) obj.Active = a;
            else Faults.Add((spot with { Field = "active", Line = YamlText.LineOf(active) }).Fault($"expected true or false, got {YamlText.Describe(active)}"));
        }
        // A position given as a map of parts starts from zero, not from the template's position:
        // setting only the first part to 3 over (1, 2, 0) gives (3, 0, 0).
        if (keys.TryGetValue("position", out YamlNode? position) && Plain<Vec3>(_converter.Convert(position, typeof(Vec3), spot with { Field = "position" }, null, PositionRules), Vec3.Zero) is { } p)
        {
            obj.Position = p;
            obj.PositionSpot = spot with { Field = "position", Line = YamlText.LineOf(position) };
        }
        // A scale given as a map starts from one, so parts left out do not flatten the object.
        if (keys.TryGetValue("scale", out YamlNode? scale) && Plain<Vec3>(_converter.Convert(scale, typeof(Vec3), spot with { Field = "scale" }, null, ScaleRules), Vec3.One) is { } s)
            obj.Scale = s;
        if (keys.TryGetValue("rotation", out YamlNode? rotation))
        {
            SourceSpot rs = spot with { Field = "rotation", Line = YamlText.LineOf(rotation) };
            if (Plain<Quat>(_converter.Convert(rotation, typeof(Quat), rs, null), Quat.Identity) is { } q)
            {
                // A quaternion with a norm this close to zero cannot be brought to unit length, so
                // it is a fault and the earlier rotation stays. Others are normalized here, and
                // the file need not write unit values.
                if (q.Norm < 1e-6f) Faults.Add(rs.Fault("a rotation quaternion cannot be all zeros"));
                else obj.Rotation = q.Normalized;
            }
        }
    }

    /// <summary>
    /// Positions do not pass through a component member, which would bring its own rules, so their
    /// bounds are given to the converter here.
    /// </summary>
    private static readonly ValueRules PositionRules = new(-LevelLimits.WorldBound, LevelLimits.WorldBound, false, false, false, null);
    private static readonly ValueRules ScaleRules = new(LevelLimits.MinScale, LevelLimits.MaxScale, false, false, false, null);

    /// <summary>A vector or rotation value, written as a list or as a map of its parts; null after a fault.</summary>
    private static T? Plain<T>(ValueSpec? value, T start) where T : struct => value switch
    {
        // The list form arrives as a finished constant. The map form is materialized at once, over
        // a boxed copy of start, so shared values such as Vec3.Zero are not changed.
        ConstValue { Value: T v } => v,
        CompositeValue c => (T)c.Materialize(NoReferences.Instance, start)!,
        _ => null,
    };

    /// <summary>
    /// Materialize asks for a binder even where there is nothing to bind. This one throws, so a
    /// reference that ever got into a vector would show up at once.
    /// </summary>
    private sealed class NoReferences : IRefBinder
    {
        public static readonly NoReferences Instance = new();
        public object? Bind(RefValue reference) => throw new InvalidOperationException("a vector holds no references");
    }

    /// <summary>
    /// Tries a number first, then a name; null means a fault was added and the caller keeps the old
    /// layer. The number style allows no sign, so "-1" is looked up as a name and reported as an
    /// unknown layer, while "32" is reported as out of range.
    /// </summary>
    private int? ReadLayer(YamlNode node, SourceSpot spot)
    {
        string? text = YamlText.Scalar(node);
        if (text != null && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            if (n is >= 0 and < LayerSettings.LayerCount) return n;
            Faults.Add(spot.Fault($"a layer number is 0 to 31, got {n}"));
            return null;
        }
        if (text != null && !YamlText.IsNull(node))
        {
            int l = _loader.Layers.NameToLayer(text);
            if (l >= 0) return l;
            // Layers without a name give empty text and are dropped, so the suggestion is drawn
            // from real names.
            var known = Enumerable.Range(0, LayerSettings.LayerCount).Select(_loader.Layers.LayerToName).Where(s => s.Length > 0);
            Faults.Add(spot.Fault($"unknown layer '{text}'{ValueConverter.Suggest(text, known)} (layers are named in project.yaml)"));
            return null;
        }
        Faults.Add(spot.Fault($"expected a layer name or number, got {YamlText.Describe(node)}"));
        return null;
    }

    // ---- components ----

    private void ReadComponents(PlanObject obj, YamlNode node, SourceSpot objectSpot, PlanObject? relativeRoot)
    {
        // An empty 'components:' adds nothing and is not a fault. Both ExpandObjectNode and
        // ApplyOverrides call this, and it only appends.
        if (YamlText.IsNull(node)) return;
        if (node is not YamlSequenceNode seq)
        {
            Faults.Add((objectSpot with { Field = "components", Line = YamlText.LineOf(node) }).Fault("'components' is a list of maps, each with a 'type'"));
            return;
        }
        foreach (YamlNode c in seq.Children)
        {
            SourceSpot spot = objectSpot.AtLine(YamlText.LineOf(c));
            if (c is not YamlMappingNode cmap)
            {
                Faults.Add((spot with { Field = "components" }).Fault($"expected a component (a map with 'type:'), got {YamlText.Describe(c)}"));
                continue;
            }
            // If no key is 'type', FirstOrDefault yields a default pair whose Value is null, which
            // the next check reports.
            YamlNode? typeNode = cmap.Children.FirstOrDefault(kv => YamlText.Scalar(kv.Key) == "type").Value;
            string? typeName = typeNode != null ? YamlText.Scalar(typeNode) : null;
            if (typeName == null || YamlText.IsNull(typeNode!))
            {
                Faults.Add((spot with { Field = "components" }).Fault("a component needs 'type:' (its class name)"));
                continue;
            }
            if (!_loader.Registry.TryGet(typeName, out Type type))
            {
                Faults.Add((spot with { Component = typeName, Line = YamlText.LineOf(typeNode!) }).Fault($"unknown component type{ValueConverter.Suggest(typeName, _loader.Registry.Names)}"));
                continue;
            }
            // obj.Components already includes what the template supplied, so a second RigidBody
            // added by an instance or an override is caught too. The component is still added,
            // which lets its fields be checked in the same run.
            if (type == typeof(RigidBody) && obj.Components.Any(pc => pc.Type == typeof(RigidBody)))
                Faults.Add((spot with { Component = typeName }).Fault("an object has at most one RigidBody"));
            // Added to both lists before its fields are read, so a component with bad fields still
            // counts as present when references and overrides look for it.
            var pc = new PlanComponent(type, obj, spot with { Component = type.Name });
            obj.Components.Add(pc);
            _components.Add(pc);
            foreach (var (k, v) in cmap.Children)
            {
                string key = YamlText.Scalar(k) ?? "";
                if (key == "type") continue;
                SetField(pc, key, v, new SourceSpot(spot.File, YamlText.LineOf(k), spot.ObjectPath, type.Name, key), relativeRoot);
            }
        }
    }

    private void SetField(PlanComponent pc, string key, YamlNode value, SourceSpot spot, PlanObject? relativeRoot)
    {
        // Handled before the member lookup because it sets the plan component's own flag and is
        // not stored as a field. A member that went by this name in files could not be set from
        // them.
        if (key == "enabled")
        {
            if (YamlText.TryBool(value, out bool e)) pc.Enabled = e;
            else Faults.Add(spot.AtLine(YamlText.LineOf(value)).Fault($"expected true or false, got {YamlText.Describe(value)}"));
            return;
        }
        IReadOnlyDictionary<string, LevelMember> members = LevelMember.Of(pc.Type);
        if (!members.TryGetValue(key, out LevelMember? member))
        {
            Faults.Add(spot.Fault("unknown field" + ValueConverter.Suggest(key, members.Keys)));
            return;
        }
        // The relative root goes along so that a './' reference found anywhere in the value
        // remembers which object it starts from.
        ValueSpec? v = _converter.Convert(value, member.Type, spot, relativeRoot, member.Rules);
        if (v == null)
        {
            // Remembers that the file did try to set this member; otherwise CheckRequiredMembers
            // would report it a second time as not set.
            pc.FaultyFields.Add(member.Name);
            return;
        }
        var field = new PlanField(member, v, spot);
        pc.SetField(field);
        _fields.Add(field);
    }

    // ---- overrides ----

    private void ApplyOverrides(PlanObject instance, YamlNode node, SourceSpot instanceSpot, PlanObject relativeRoot, string templateName)
    {
        if (YamlText.IsNull(node)) return;
        if (node is not YamlSequenceNode seq)
        {
            Faults.Add((instanceSpot with { Field = "overrides", Line = YamlText.LineOf(node) }).Fault("'overrides' is a list of maps with path, component and fields"));
            return;
        }
        // Entries are applied in file order, so where two set the same property the later one
        // wins.
        foreach (YamlNode o in seq.Children)
        {
            SourceSpot spot = instanceSpot with { Line = YamlText.LineOf(o), Field = "overrides" };
            if (o is not YamlMappingNode omap)
            {
                Faults.Add(spot.Fault($"expected an override (a map with path, component and fields), got {YamlText.Describe(o)}"));
                continue;
            }
            var keys = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
            foreach (var (k, v) in omap.Children)
            {
                string key = YamlText.Scalar(k) ?? "";
                keys[key] = v;
                if (!OverrideKeys.Contains(key)) Faults.Add(spot.AtLine(YamlText.LineOf(k)).Fault($"unknown key '{key}'{ValueConverter.Suggest(key, OverrideKeys)}"));
            }
            // A missing or empty path means the instance's own root. The next steps make the
            // spellings equal: "./Lid/" becomes "Lid", and "." or "./" becomes "".
            string innerPath = keys.TryGetValue("path", out YamlNode? p) && !YamlText.IsNull(p) ? YamlText.Scalar(p) ?? "" : "";
            if (innerPath.StartsWith("./", StringComparison.Ordinal)) innerPath = innerPath[2..];
            innerPath = innerPath.Trim('/');
            if (innerPath == ".") innerPath = "";
            string targetPath = innerPath.Length == 0 ? instanceSpot.ObjectPath! : instanceSpot.ObjectPath + "/" + innerPath;
            PlanObject? target = FindInside(instance, innerPath);
            if (target == null)
            {
                // Silent when the instance is a placeholder, because the failure to expand its
                // template has been reported already.
                if (!instance.Incomplete)
                    Faults.Add((spot with { Line = p != null ? YamlText.LineOf(p) : spot.Line }).Fault($"no object '{innerPath}' inside template '{templateName}'"));
                continue;
            }
            SourceSpot targetSpot = spot with { ObjectPath = targetPath, Field = null };
            // Runs before the component part, so an override with only a path and, say, a position
            // is complete without naming a component.
            ReadObjectProperties(target, keys, targetSpot);
            // Components added to an object inside the instance, after the template's own ones.
            if (keys.TryGetValue("components", out YamlNode? added)) ReadComponents(target, added, targetSpot, relativeRoot);

            keys.TryGetValue("component", out YamlNode? compNode);
            keys.TryGetValue("fields", out YamlNode? fieldsNode);
            if (compNode == null)
            {
                if (fieldsNode != null) Faults.Add(spot.AtLine(YamlText.LineOf(fieldsNode)).Fault("'fields' needs a 'component'"));
                continue;
            }
            string? compName = YamlText.Scalar(compNode);
            SourceSpot compSpot = targetSpot with { Line = YamlText.LineOf(compNode), Component = compName };
            if (compName == null || !_loader.Registry.TryGet(compName, out Type type))
            {
                Faults.Add(compSpot.Fault($"unknown component type{(compName != null ? ValueConverter.Suggest(compName, _loader.Registry.Names) : "")}"));
                continue;
            }
            // The name may be that of a base class, and the first component that fits is taken.
            // With two of the same type on one object, the second cannot be reached by an
            // override. Components this same entry added just above are candidates too.
            PlanComponent? pc = target.Components.FirstOrDefault(c => type.IsAssignableFrom(c.Type));
            if (pc == null)
            {
                if (!target.Incomplete) Faults.Add(compSpot.Fault($"'{innerPath}' of template '{templateName}' has no {compName} to override"));
                continue;
            }
            if (fieldsNode == null || YamlText.IsNull(fieldsNode)) continue;
            if (fieldsNode is not YamlMappingNode fmap)
            {
                Faults.Add((compSpot with { Line = YamlText.LineOf(fieldsNode) }).Fault("'fields' is a map of field names to values"));
                continue;
            }
            foreach (var (k, v) in fmap.Children)
            {
                string key = YamlText.Scalar(k) ?? "";
                // Uses the type of the component found, not the one named, so fields of a derived
                // class can be set while naming its base.
                SetField(pc, key, v, compSpot with { Line = YamlText.LineOf(k), Component = pc.Type.Name, Field = key }, relativeRoot);
            }
        }
    }

    /// <summary>
    /// Follows the first child of each name and does not go back: with two children "Arm", only the
    /// first is searched for "Arm/Hand". Resolve, in contrast, gathers every match and reports an
    /// ambiguity. An empty path is the root itself.
    /// </summary>
    private static PlanObject? FindInside(PlanObject root, string path)
    {
        if (path.Length == 0) return root;
        PlanObject current = root;
        foreach (string part in path.Split('/'))
        {
            PlanObject? next = current.ChildrenNamed(part).FirstOrDefault();
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    // ---- components' own checks ----

    private static readonly ConcurrentDictionary<Type, Action<LevelComponentData>?> DataChecks = new();
    /// <summary>
    /// One default-constructed instance per type, used only to read what a member holds when the
    /// file does not set it. The cache is static and so shared between expanders, hence the
    /// concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Component> Defaults = new();

    /// <summary>
    /// Whether a required member (a reference type declared without <c>?</c>) that the file leaves empty is a fault.
    /// Off for a template checked on its own: the instances that use it may set the member in their overrides, and
    /// are checked where they are used.
    /// </summary>
    public bool RequireEveryMember { get; init; } = true;

    /// <summary>
    /// Runs the <see cref="ILevelDataCheck"/> of every component read, on its final field values (after overrides),
    /// and reports required members left empty.
    /// </summary>
    public void CheckComponentData()
    {
        foreach (PlanComponent pc in _components)
        {
            if (RequireEveryMember) CheckRequiredMembers(pc);
            // A static abstract interface method can be called only through a type parameter, so
            // reflection closes RunCheck over the component type once and the delegate is cached.
            // Types without a check are cached as null and skipped by the call below.
            Action<LevelComponentData>? check = DataChecks.GetOrAdd(pc.Type, static t => typeof(ILevelDataCheck).IsAssignableFrom(t)
                ? typeof(LevelExpander).GetMethod(nameof(RunCheck), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t).CreateDelegate<Action<LevelComponentData>>()
                : null);
            check?.Invoke(new LevelComponentData(_loader, pc, Faults, Targets));
        }
    }

    /// <summary>
    /// Found by reflection with the NonPublic and Static flags, so it has to stay a private static
    /// method of this class.
    /// </summary>
    private static void RunCheck<T>(LevelComponentData data) where T : ILevelDataCheck => T.CheckLevelData(data);

    private void CheckRequiredMembers(PlanComponent pc)
    {
        Component? defaults = null;
        foreach (LevelMember member in LevelMember.Of(pc.Type).Values)
        {
            // Skips members that are optional, that already have a conversion fault, or that the
            // file sets.
            if (!member.Rules.Required || pc.FaultyFields.Contains(member.Name) || pc.Fields.Exists(f => f.Member == member)) continue;
            defaults ??= Defaults.GetOrAdd(pc.Type, static t => (Component)Activator.CreateInstance(t)!);
            // A member the component's constructor or initializer fills in does not need a value
            // from the file. The default instance is made only once some member gets this far.
            if (member.Get(defaults) != null) continue;
            // An unset member has no line of its own, so the fault points at the component.
            Faults.Add((pc.Spot with { Field = member.Name }).Fault(
                $"required {ValueConverter.TypeName(member.Type)} is not set (set it here or in the overrides of the instance)"));
        }
    }

    // ---- references ----

    /// <summary>
    /// Checks every reference of the expanded tree. Absolute paths resolve against <paramref name="levelRoots"/> (a level
    /// being loaded) or else <paramref name="live"/> (a template created into a running level); with neither (a template
    /// checked on its own) they cannot be checked and are left alone.
    /// </summary>
    public void ResolveReferences(IReadOnlyList<PlanObject>? levelRoots, Scene? live)
    {
        var refs = new List<RefValue>();
        // CollectRefs also gathers references nested inside a value, such as those in the members
        // of a composite.
        foreach (PlanField f in _fields) f.Value.CollectRefs(refs);
        ResolveReferences(refs, levelRoots, live, Faults, Targets);
    }

    /// <summary>The fields read by this expander, in file order.</summary>
    public IReadOnlyList<PlanField> Fields => _fields;

    /// <summary>
    /// Each reference ends in one of three ways: a fault, an entry in targets, or neither. Neither
    /// means it could not be judged, either because there was nothing to resolve an absolute path
    /// against or because an incomplete object lies on the way.
    /// </summary>
    internal static void ResolveReferences(List<RefValue> refs, IReadOnlyList<PlanObject>? levelRoots, Scene? live, FaultList faults, Dictionary<RefValue, RefTarget> targets)
    {
        foreach (RefValue r in refs)
        {
            RefTarget? t = Resolve(r, levelRoots, live, out string? error);
            if (error != null) faults.Add(r.Spot.Fault(error));
            else if (t != null) targets[r] = t.Value;
        }
    }

    private static RefTarget? Resolve(RefValue r, IReadOnlyList<PlanObject>? levelRoots, Scene? live, out string? error)
    {
        error = null;
        string[] parts;
        var matches = new List<PlanObject>();
        bool incomplete = false;
        if (r.IsRelative)
        {
            // "." gives no parts and so means the root itself; "./Arm/Hand" gives "Arm" and
            // "Hand", looked up from the root's children.
            parts = r.Path == "." ? [] : r.Path[2..].Split('/');
            Descend(r.RelativeRoot!, parts, 0, matches, ref incomplete);
        }
        else
        {
            // "/House/Door" becomes "House" and "Door". The first part is compared with root
            // names, so the descent starts at index 1.
            parts = r.Path.TrimStart('/').Split('/');
            if (levelRoots == null)
            {
                if (live == null) return null;
                return ResolveLive(r, live, out error);
            }
            foreach (PlanObject root in levelRoots)
            {
                // A root that could not be expanded may be the reason a path is not found, so it
                // holds back the "no object" fault below.
                if (root.Name == parts[0]) Descend(root, parts, 1, matches, ref incomplete);
                else if (root.Incomplete) incomplete = true;
            }
        }
        string where = r.IsRelative ? "in the template" : "in the level";
        if (matches.Count == 0)
        {
            if (!incomplete) error = $"'{r.Text}': no object at {r.Path} {where}";
            return null;
        }
        // Picking one of several would make the result depend on file order, so same-named objects
        // on one path are a fault as soon as something refers to them.
        if (matches.Count > 1)
        {
            error = $"'{r.Text}': {matches.Count} objects have the path {r.Path}; give them different names";
            return null;
        }
        PlanObject target = matches[0];
        Type? needed = NeededComponent(r);
        // One and the same component must fit both the type written in the reference and the type
        // of the field; two components that each fit one of them are not enough. LevelBuilder.Bind
        // applies the same pair of tests when it picks the instance.
        if (needed != null && !target.Components.Any(c => needed.IsAssignableFrom(c.Type) && r.TargetType.IsAssignableFrom(c.Type)))
        {
            if (!target.Incomplete) error = $"'{r.Text}': {r.Path} has no {NeededName(r, needed)} component";
            return null;
        }
        // These component types must be on the object as well, but each may be met by a different
        // component.
        foreach (Type extra in r.NeededComponents)
        {
            if (target.Components.Any(c => extra.IsAssignableFrom(c.Type)) || target.Incomplete) continue;
            error = $"'{r.Text}': {r.Path} has no {extra.Name} (the object needs {string.Join(" and ", r.NeededComponents.Select(t => t.Name))})";
            return null;
        }
        return new RefTarget(target, null);

        // Index i is the next part to match. The search branches into every child of that name, so
        // duplicates at any depth reach matches, and it marks the result incomplete if it has to
        // look below a placeholder.
        static void Descend(PlanObject o, string[] parts, int i, List<PlanObject> matches, ref bool incomplete)
        {
            if (i == parts.Length)
            {
                matches.Add(o);
                return;
            }
            if (o.Incomplete) incomplete = true;
            foreach (PlanObject c in o.ChildrenNamed(parts[i])) Descend(c, parts, i + 1, matches, ref incomplete);
        }
    }

    /// <summary>
    /// Applies the rules of Resolve to the objects of a running scene. Destroyed objects are passed
    /// over, and there is no incomplete case: what is not found is an error.
    /// </summary>
    private static RefTarget? ResolveLive(RefValue r, Scene live, out string? error)
    {
        error = null;
        string[] parts = r.Path.TrimStart('/').Split('/');
        var matches = new List<GameObject>();
        foreach (GameObject root in live.RootObjects)
        {
            if (root.IsDestroyed || root.Name != parts[0]) continue;
            Descend(root, 1);
        }
        if (matches.Count == 0)
        {
            error = $"'{r.Text}': no object at {r.Path} in the level";
            return null;
        }
        if (matches.Count > 1)
        {
            error = $"'{r.Text}': {matches.Count} objects have the path {r.Path}; give them different names";
            return null;
        }
        Type? needed = NeededComponent(r);
        if (needed != null && !matches[0].Components.Any(c => needed.IsInstanceOfType(c) && r.TargetType.IsInstanceOfType(c)))
        {
            error = $"'{r.Text}': {r.Path} has no {NeededName(r, needed)} component";
            return null;
        }
        foreach (Type extra in r.NeededComponents)
        {
            if (matches[0].Components.Any(extra.IsInstanceOfType)) continue;
            error = $"'{r.Text}': {r.Path} has no {extra.Name} (the object needs {string.Join(" and ", r.NeededComponents.Select(t => t.Name))})";
            return null;
        }
        return new RefTarget(null, matches[0]);

        void Descend(GameObject o, int i)
        {
            if (i == parts.Length)
            {
                matches.Add(o);
                return;
            }
            foreach (Transform c in o.Transform.Children)
            {
                if (c.GameObject.Name == parts[i] && !c.GameObject.IsDestroyed) Descend(c.GameObject, i + 1);
            }
        }
    }

    /// <summary>
    /// A type written in the reference comes first, then the field's own type if it is a component.
    /// Null means no particular component is asked for, as with a GameObject field.
    /// </summary>
    private static Type? NeededComponent(RefValue r) =>
        r.ComponentType ?? (typeof(Component).IsAssignableFrom(r.TargetType) ? r.TargetType : null);

    /// <summary>
    /// Names both types when the field's type has been narrowed by nothing in the reference text
    /// would not explain the mismatch.
    /// </summary>
    private static string NeededName(RefValue r, Type needed) =>
        r.ComponentType != null || needed == r.TargetType ? needed.Name : $"{needed.Name} that is a {r.TargetType.Name}";

    /// <summary>
    /// "props/crate" gives "crate", and a name without a slash comes back unchanged.
    /// </summary>
    private static string LastSegment(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
