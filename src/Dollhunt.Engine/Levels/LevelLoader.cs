using System.Text.RegularExpressions;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// Reads level and template files (docs/level-files.md): checks a whole file and every template it uses first, and
/// creates objects only when there is no fault at all, so a level never half-loads.
/// </summary>
/// <remarks>
/// Parsed templates and their checked object trees are cached per loader; level files are read afresh on each load.
/// Not thread-safe: use it from the main thread.
/// </remarks>
public sealed partial class LevelLoader
{
    private readonly Dictionary<string, ParsedFile?> _templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (PlanObject? Root, IReadOnlyList<LevelFault> Faults, List<RefValue> Refs)> _templatePlans = new(StringComparer.Ordinal);
    private readonly HashSet<string> _planning = new(StringComparer.Ordinal);

    /// <param name="levelsFolder">The folder holding project.yaml, the level folders and templates/.</param>
    /// <param name="layers">Layer names for <c>layer:</c> keys; default: only "Default".</param>
    public LevelLoader(string levelsFolder, ComponentRegistry registry, LayerSettings? layers = null)
    {
        LevelsFolder = Path.GetFullPath(levelsFolder);
        Registry = registry;
        Layers = layers ?? new LayerSettings();
        Animations = new AnimationLibrary(Path.Combine(LevelsFolder, "animations"));
    }

    public string LevelsFolder { get; }

    /// <summary>The project's catch depth, which every level's floors must lie above (<see cref="PlacementCheck"/>).</summary>
    public float CatchDepth { get; init; } = float.NegativeInfinity;

    /// <summary>
    /// Full paths of the boot levels (index 0 of a list with levels after it) and their lists' names: such a level
    /// must hold a component marked <see cref="BootComponentAttribute"/>, or the game would sit on it.
    /// </summary>
    public IReadOnlyDictionary<string, string> BootLevels { get; init; } = new Dictionary<string, string>();

    /// <summary>The controller files under this levels folder's animations/: checked with the levels, and used by the levels it builds.</summary>
    public AnimationLibrary Animations { get; }
    public ComponentRegistry Registry { get; }
    public LayerSettings Layers { get; }

    /// <summary>The names of the templates this loader has read so far (those the levels it checked or built use).</summary>
    public IReadOnlyCollection<string> TemplatesRead => _templateFiles.Keys;

    /// <summary>levels/templates/NAME.yaml.</summary>
    public string TemplatePath(string name) => Path.Combine(LevelsFolder, "templates", name + ".yaml");

    /// <summary>A path relative to the levels folder when inside it (with '/'), else the path as given.</summary>
    public string DisplayName(string path)
    {
        string full = Path.GetFullPath(path);
        string rel = Path.GetRelativePath(LevelsFolder, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return path;
        return rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>True for files under levels/templates/ and for files whose top level is one object rather than 'objects:'.</summary>
    public bool IsTemplateFile(string path, out string templateName)
    {
        string full = Path.GetFullPath(path);
        string templates = Path.Combine(LevelsFolder, "templates") + Path.DirectorySeparatorChar;
        templateName = Path.GetFileNameWithoutExtension(full);
        if (full.StartsWith(templates, StringComparison.Ordinal))
        {
            templateName = Path.ChangeExtension(full[templates.Length..], null).Replace(Path.DirectorySeparatorChar, '/');
            return true;
        }
        ParsedFile parsed = ParsedFile.Read(full, DisplayName(path));
        return parsed.Root is YamlMappingNode top && !top.Children.Any(kv => YamlText.Scalar(kv.Key) == "objects");
    }

    // ---- checking ----

    /// <summary>Every fault of a level or template file and of the templates it uses; empty when it is good.</summary>
    public IReadOnlyList<LevelFault> Check(string path)
    {
        string full = Path.GetFullPath(path);
        ParsedFile file = ParsedFile.Read(full, DisplayName(path));
        bool template = IsTemplateFile(full, out string name);
        var expander = new LevelExpander(this) { RequireEveryMember = !template };
        if (template)
        {
            expander.ExpandTemplate(file, name);
            expander.ResolveReferences(null, null);
            expander.CheckComponentData();
        }
        else
        {
            List<PlanObject> roots = expander.ExpandLevel(file);
            expander.ResolveReferences(roots, null);
            expander.CheckComponentData();
            CheckLevelAsAWhole(full, file, roots, expander);
        }
        return expander.Faults.Items;
    }

    // ---- levels ----

    /// <summary>Fills a scene that is not live yet with the level's objects, or throws with every fault and creates nothing.</summary>
    /// <exception cref="LevelLoadException">The level or a template it uses has faults.</exception>
    public void BuildLevel(string path, Scene scene)
    {
        if (scene.IsLive) throw new InvalidOperationException("a level is built into a scene before it goes live");
        var expander = new LevelExpander(this);
        ParsedFile file = ParsedFile.Read(Path.GetFullPath(path), DisplayName(path));
        List<PlanObject> roots = expander.ExpandLevel(file);
        expander.ResolveReferences(roots, null);
        expander.CheckComponentData();
        CheckLevelAsAWhole(Path.GetFullPath(path), file, roots, expander);
        if (expander.Faults.Count > 0) throw new LevelLoadException(expander.Faults.Items);
        scene.Animations = Animations;
        new LevelBuilder(scene, expander.Targets).BuildLevel(roots);
    }

    /// <summary>Builds a level from YAML text (tests, tools); <paramref name="displayName"/> names it in faults.</summary>
    public void BuildLevelFromText(string yaml, string displayName, Scene scene)
    {
        var expander = new LevelExpander(this);
        ParsedFile file = ParsedFile.Parse(yaml, displayName, displayName);
        List<PlanObject> roots = expander.ExpandLevel(file);
        expander.ResolveReferences(roots, null);
        expander.CheckComponentData();
        CheckLevelAsAWhole(displayName, file, roots, expander);
        if (expander.Faults.Count > 0) throw new LevelLoadException(expander.Faults.Items);
        scene.Animations = Animations;
        new LevelBuilder(scene, expander.Targets).BuildLevel(roots);
    }

    /// <summary>A level list entry named after the file ("arena-01"), read and built when the level loads.</summary>
    public LevelEntry CreateEntry(string path)
    {
        string full = Path.GetFullPath(path);
        return new LevelEntry(Path.GetFileNameWithoutExtension(full), scene => BuildLevel(full, scene), full);
    }

    /// <summary>The checks that need the whole level put together (and the project): placement, boot component.</summary>
    private void CheckLevelAsAWhole(string fullPath, ParsedFile file, List<PlanObject> roots, LevelExpander expander)
    {
        if (file.Fault != null) return;
        PlacementCheck.Run(roots, expander.Targets, expander.Faults, CatchDepth);
        if (!BootLevels.TryGetValue(fullPath, out string? list)) return;
        static IEnumerable<PlanObject> Active(PlanObject o) => o.Active ? o.Children.SelectMany(Active).Prepend(o) : [];
        bool hasBoot = roots.SelectMany(Active).Any(o => o.Components.Exists(c => c.Enabled && c.Type.IsDefined(typeof(BootComponentAttribute), inherit: false)));
        if (hasBoot) return;
        string kinds = string.Join(" or ", Registry.Names.Select(n => Registry.TryGet(n, out Type t) ? t : null).OfType<Type>().Where(t => t.IsDefined(typeof(BootComponentAttribute), false)).Select(t => t.Name).Order(StringComparer.Ordinal));
        expander.Faults.Add(new LevelFault(file.Display, 1, null, null, null,
            $"the boot level of the '{list}' list (index 0 in {ProjectSettings.FileName}) needs an active {(kinds.Length > 0 ? kinds : "boot component")} to hand over to the level to play; without one the game stays on this level"));
    }

    // ---- templates ----

    private static readonly Regex TemplateName = TemplateNameRegex();

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-]+)*$")]
    private static partial Regex TemplateNameRegex();

    internal static bool IsValidTemplateName(string name) => TemplateName.IsMatch(name);

    /// <summary>The parsed template file, or null when there is none (cached).</summary>
    internal ParsedFile? TemplateFile(string name)
    {
        if (_templateFiles.TryGetValue(name, out ParsedFile? cached)) return cached;
        string path = TemplatePath(name);
        ParsedFile? parsed = File.Exists(path) ? ParsedFile.Read(path, DisplayName(path)) : null;
        _templateFiles[name] = parsed;
        return parsed;
    }

    /// <summary>The template named <paramref name="name"/> for runtime instantiation.</summary>
    /// <exception cref="LevelLoadException">There is no such template, or it has faults.</exception>
    public Template GetTemplate(string name)
    {
        var faults = new FaultList();
        Template? t = TemplateForValue(name, new SourceSpot(DisplayName(TemplatePath(name)), 1, null, null, null), faults);
        if (t == null || faults.Count > 0) throw new LevelLoadException(faults.Items);
        return t;
    }

    /// <summary>A template named by a field value: reports a missing template or the template's own faults into <paramref name="faults"/>.</summary>
    internal Template? TemplateForValue(string name, SourceSpot spot, FaultList faults)
    {
        if (!IsValidTemplateName(name))
        {
            faults.Add(spot.Fault($"'{name}' is not a template name (letters, digits, '-', '_', and '/' for subfolders of templates/)"));
            return null;
        }
        if (TemplateFile(name) == null)
        {
            faults.Add(spot.Fault($"no template '{name}' ({DisplayName(TemplatePath(name))} not found)"));
            return null;
        }
        if (!_planning.Contains(name)) faults.AddRange(TemplatePlan(name).Faults);
        if (!_templates.TryGetValue(name, out Template? t))
        {
            t = new Template(name, (scene, parent, position, rotation) => Instantiate(name, scene, parent, position, rotation));
            _templates[name] = t;
        }
        return t;
    }

    private (PlanObject? Root, IReadOnlyList<LevelFault> Faults, List<RefValue> Refs) TemplatePlan(string name)
    {
        if (_templatePlans.TryGetValue(name, out var plan)) return plan;
        _planning.Add(name);
        try
        {
            var expander = new LevelExpander(this);
            PlanObject? root = TemplateFile(name) is { } file ? expander.ExpandTemplate(file, name) : null;
            expander.ResolveReferences(null, null);
            expander.CheckComponentData();
            var refs = new List<RefValue>();
            foreach (PlanField f in expander.Fields) f.Value.CollectRefs(refs);
            plan = (root, expander.Faults.Items, refs);
            _templatePlans[name] = plan;
            return plan;
        }
        finally
        {
            _planning.Remove(name);
        }
    }

    private GameObject Instantiate(string name, Scene scene, Transform? parent, Vec3? position, Quat? rotation)
    {
        var (root, faults, refs) = TemplatePlan(name);
        if (faults.Count > 0 || root == null) throw new LevelLoadException(faults);
        // Paths from the level's root objects resolve against the running level, now.
        var liveFaults = new FaultList();
        var targets = new Dictionary<RefValue, RefTarget>(ReferenceEqualityComparer.Instance);
        LevelExpander.ResolveReferences(refs, null, scene, liveFaults, targets);
        if (liveFaults.Count > 0) throw new LevelLoadException(liveFaults.Items);
        return new LevelBuilder(scene, targets).BuildInstance(root, parent, position, rotation);
    }
}
