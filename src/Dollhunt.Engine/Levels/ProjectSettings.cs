/*
 * Turns the project's YAML settings into the values a GameHost and a LevelLoader are built from.
 * Read gathers faults in one FaultList while its helpers write each accepted value straight into
 * the instance, so a refused value leaves the earlier one standing; Load turns any fault into an
 * exception. Layer names are read before the collision pairs that may refer to them. A program
 * finds the folder, loads the settings, makes a loader and passes it to CreateHost; loader and
 * host are given the same Layers object.
 */
using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// levels/project.yaml: the 32 layer names, the pairs of layers that do not collide, the physics settings and the
/// named level lists, whose paths are relative to the levels folder; the first list is the one played by default.
/// </summary>
public sealed class ProjectSettings
{
    public const string FileName = "project.yaml";

    /// <summary>
    /// Feeds only the spelling suggestion for an unknown key; the switch in ReadRoot decides what
    /// is accepted, so a new key belongs in both places.
    /// </summary>
    private static readonly string[] TopKeys = ["layers", "collision", "physics", "levels"];
    // The solver settings the engine is tested and tuned at (docs/physics.md, "What the check holds the physics to"):
    // the step that the drives, the walk and the projectiles were measured with and the 60 Hz one beside it; the
    // substeps and iterations the walk benchmark compares.
    public const double MinStep = 1.0 / 60, MaxStep = 1.0 / 50;
    /// <summary>
    /// Both ends of these ranges are allowed: BoundedInt takes 2, 3 or 4 substeps and reports 1 or
    /// 5.
    /// </summary>
    public const int MinSubsteps = 2, MaxSubsteps = 4;
    public const int MinSolverIterations = 4, MaxSolverIterations = 12;
    public const int MinRelaxIterations = 2, MaxRelaxIterations = 4;
    /// <summary>A downward pull from half to twice the Earth's, tilted at most this share of it sideways.</summary>
    public const float MinGravity = 5f, MaxGravity = 20f, MaxGravityTilt = 0.1f;
    // An upper bound that keeps one slow frame from taking seconds.
    private const int MaxStepsPerFrameLimit = 100;
    private const int MaxThreadedFromBodies = 1_000_000;
    /// <summary>
    /// Like TopKeys, this serves the suggestions alone. A key added to the switch in ReadPhysics
    /// but not here would work, yet a misspelling of it would get no hint towards it.
    /// </summary>
    private static readonly string[] PhysicsKeys = ["step", "substeps", "solverIterations", "relaxIterations", "gravity", "multithreaded", "threadedFromBodies", "maxStepsPerFrame", "catchDepth", "allowSleeping", "combinedJoints"];

    /// <summary>
    /// Private, so that instances come from Read, which passes an absolute path.
    /// </summary>
    private ProjectSettings(string levelsFolder) => LevelsFolder = levelsFolder;

    /// <summary>
    /// An absolute path, which keeps the level paths built on it independent of a later change of
    /// the current directory.
    /// </summary>
    public string LevelsFolder { get; }
    /// <summary>
    /// Filled in place by ReadLayers and ReadCollision, then passed on as this one object to the
    /// host and the loader, so both work from the same names and numbers.
    /// </summary>
    public LayerSettings Layers { get; } = new();
    /// <summary>
    /// Starts at the defaults of PhysicsSettings and is overwritten key by key, so a key left out
    /// of the file keeps its default.
    /// </summary>
    public PhysicsSettings Physics { get; } = new();

    /// <summary>Seconds of one physics step.</summary>
    public float PhysicsStep { get; private set; } = GameTime.DefaultPhysicsStep;

    /// <summary>Most physics steps one frame may run.</summary>
    public int MaxStepsPerFrame { get; private set; } = 8;

    /// <summary>Each list's level files as full paths, in index order.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> LevelLists => _lists;
    /// <summary>
    /// Backs LevelLists and is keyed case-sensitively: "Main" and "main" are two lists.
    /// ReadLevelLists enters a list before filling it, so a name found here may have an empty list.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<string>> _lists = new(StringComparer.Ordinal);

    /// <summary>Reads levels/project.yaml.</summary>
    /// <exception cref="LevelLoadException">The file is missing or has faults.</exception>
    public static ProjectSettings Load(string levelsFolder)
    {
        // Reading goes on to the end before anything is thrown, so the exception carries the
        // faults of the whole file and not just the first.
        var settings = Read(levelsFolder, out IReadOnlyList<LevelFault> faults);
        if (faults.Count > 0) throw new LevelLoadException(faults);
        return settings;
    }

    /// <summary>Reads levels/project.yaml, collecting every fault; the settings hold what could be read.</summary>
    public static ProjectSettings Read(string levelsFolder, out IReadOnlyList<LevelFault> faults)
    {
        // Made absolute first, since both the settings path and the level paths are combined from
        // it.
        string folder = Path.GetFullPath(levelsFolder);
        var settings = new ProjectSettings(folder);
        var list = new FaultList();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            list.Add(new LevelFault(FileName, 1, null, null, null, $"no project settings file in {folder}"));
        }
        else
        {
            ParsedFile file = ParsedFile.Read(path, FileName);
            // A file that failed to parse reports that one fault and nothing of it is read; Root
            // is relied on only when Fault is null.
            if (file.Fault != null) list.Add(file.Fault);
            else settings.ReadRoot(file.Root!, list);
        }
        faults = list.Items;
        return settings;
    }

    /// <summary>The name of the first level list in the file: the one a program plays when none is asked for.</summary>
    public string? DefaultList { get; private set; }

    /// <summary>The level list named <paramref name="name"/>.</summary>
    public IReadOnlyList<string> LevelList(string name) =>
        _lists.TryGetValue(name, out var l) ? l : throw new ArgumentException($"project.yaml has no level list '{name}' (it has: {string.Join(", ", _lists.Keys)})", nameof(name));

    /// <summary>Copies the physics settings and step into a host.</summary>
    public void ApplyTo(GameHost host)
    {
        // The step and its limit per frame live on the host's clock, apart from the solver
        // settings copied below.
        host.Time.PhysicsStepTime = PhysicsStep;
        host.Time.MaxPhysicsTicksPerFrame = MaxStepsPerFrame;
        // The host's own settings object is changed in place, one property at a time. A new
        // physics setting needs a line here too, or it would be read from the file and never reach
        // the host.
        PhysicsSettings p = host.PhysicsSettings;
        p.Gravity = Physics.Gravity;
        p.Substeps = Physics.Substeps;
        p.SolverIterations = Physics.SolverIterations;
        p.RelaxIterations = Physics.RelaxIterations;
        p.Multithreaded = Physics.Multithreaded;
        p.ThreadedFromBodies = Physics.ThreadedFromBodies;
        p.CatchDepth = Physics.CatchDepth;
        p.AllowSleeping = Physics.AllowSleeping;
        p.CombinedJoints = Physics.CombinedJoints;
    }

    /// <summary>
    /// A host with these settings whose level list is the list <paramref name="listName"/> (null: the
    /// <see cref="DefaultList"/>), each level read and built when it loads. No level is loaded yet.
    /// </summary>
    public GameHost CreateHost(PreferencesStore preferences, LevelLoader loader, string? listName = null, IAudioOutput? audio = null)
    {
        var host = new GameHost(preferences, audio, Layers);
        ApplyTo(host);
        // An explicit name wins over the file's first list. The exception here is for a project
        // with no list at all; a name the project lacks is refused by LevelList on the next line.
        string name = listName ?? DefaultList ?? throw new ArgumentException("project.yaml has no level lists", nameof(listName));
        // Select is lazy: CreateEntry runs for a path when SetLevels enumerates the sequence, and
        // the entries come in the list's order, which is the level index order.
        host.SetLevels(LevelList(name).Select(loader.CreateEntry));
        return host;
    }

    /// <summary>A loader for this project's levels with its layer names.</summary>
    public LevelLoader CreateLoader(ComponentRegistry registry) => new(LevelsFolder, registry, Layers)
    {
        CatchDepth = Physics.CatchDepth,
        // A list of one level plays it directly (the sandbox); a longer one starts at its boot level.
        BootLevels = _lists.Where(kv => kv.Value.Count > 1).GroupBy(kv => kv.Value[0], StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First().Key, StringComparer.Ordinal),
    };

    // ---- reading ----

    private void ReadRoot(YamlNode root, FaultList faults)
    {
        // Without a map there are no keys to look at, so this one fault ends the reading and the
        // defaults stay.
        if (root is not YamlMappingNode map)
        {
            faults.Add(new LevelFault(FileName, YamlText.LineOf(root), null, null, null, "project.yaml is a map with layers, collision, physics and levels"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            // A key that is not a scalar becomes the empty text, matches no case and is reported
            // as unknown.
            string key = YamlText.Scalar(k) ?? "";
            switch (key)
            {
                case "layers": ReadLayers(v, faults); break;
                case "physics": ReadPhysics(v, faults); break;
                case "levels": ReadLevels(v, faults); break;
                case "collision": break; // after the layer names, below
                default: faults.Add(Fault(k, null, $"unknown key '{key}'{ValueConverter.Suggest(key, TopKeys)}")); break;
            }
        }
        // A second pass, because the file may write collision above layers: a pair such as [Doll,
        // Wall] can be resolved only once ReadLayers has stored both names.
        foreach (var (k, v) in map.Children)
        {
            if (YamlText.Scalar(k) == "collision") ReadCollision(v, faults);
        }
        // Catches only a missing key. A levels key with nothing after it gets past this test and
        // is reported by ReadLevels, as its value is not a map.
        if (!map.Children.Any(kv => YamlText.Scalar(kv.Key) == "levels"))
            faults.Add(Fault(root, "levels", "no level lists ('levels:' with a list of the boot level, then the playable levels)"));
    }

    private void ReadLayers(YamlNode node, FaultList faults)
    {
        if (node is not YamlMappingNode map)
        {
            faults.Add(Fault(node, "layers", "expected a map of layer numbers to names (0: Default)"));
            return;
        }
        // Maps each name taken so far to its layer number, so that a duplicate can be reported
        // with both numbers. Names differing only in case count as different.
        var used = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            string? numberText = YamlText.Scalar(k);
            // The parse comes first because n is 0 after a failed one, which the range test alone
            // would take for layer 0.
            if (!int.TryParse(numberText, out int n) || n is < 0 or >= LayerSettings.LayerCount)
            {
                faults.Add(Fault(k, "layers", $"a layer number is 0 to 31, got {YamlText.Describe(k)}"));
                continue;
            }
            // A number with no value gives the layer a blank name; null is left to mean a value
            // that is not a scalar, such as a list.
            string? name = YamlText.IsNull(v) ? "" : YamlText.Scalar(v);
            if (name == null)
            {
                faults.Add(Fault(v, "layers", $"expected a layer name, got {YamlText.Describe(v)}"));
                continue;
            }
            // Blank names are exempt, so several layers may go unnamed. For a real duplicate the
            // first layer keeps the name and the later one is not renamed: a name has to lead back
            // to one number in LayerOf.
            if (name.Length > 0 && used.TryGetValue(name, out int other))
            {
                faults.Add(Fault(v, "layers", $"layers {other} and {n} are both named '{name}'"));
                continue;
            }
            if (name.Length > 0) used[name] = n;
            Layers.SetName(n, name);
        }
    }

    private void ReadCollision(YamlNode node, FaultList faults)
    {
        // An empty collision section is accepted and leaves the collision pairs as they are.
        if (YamlText.IsNull(node)) return;
        // When no key matches, FirstOrDefault yields a default pair whose Value is null, which the
        // test further down treats as no pairs given.
        YamlNode? ignore = node is YamlMappingNode m ? m.Children.FirstOrDefault(kv => YamlText.Scalar(kv.Key) == "ignore").Value : null;
        if (node is YamlMappingNode mm)
        {
            foreach (var (k, _) in mm.Children)
            {
                if (YamlText.Scalar(k) != "ignore") faults.Add(Fault(k, "collision", $"unknown key '{YamlText.Scalar(k)}' (collision has 'ignore:', a list of layer pairs that do not collide)"));
            }
        }
        if (ignore == null || YamlText.IsNull(ignore)) return;
        if (ignore is not YamlSequenceNode pairs)
        {
            faults.Add(Fault(ignore, "collision", "expected a list of layer pairs [A, B]"));
            return;
        }
        foreach (YamlNode pair in pairs.Children)
        {
            if (pair is not YamlSequenceNode { Children.Count: 2 } two)
            {
                faults.Add(Fault(pair, "collision", $"expected a layer pair [A, B], got {YamlText.Describe(pair)}"));
                continue;
            }
            // Both names are looked up before either result is tested, so a pair with two unknown
            // layers gets two faults. The pair is applied only when both are found.
            int a = LayerOf(two.Children[0], faults), b = LayerOf(two.Children[1], faults);
            if (a >= 0 && b >= 0) Layers.SetCollision(a, b, false);
        }
    }

    private int LayerOf(YamlNode node, FaultList faults)
    {
        // A number in range is taken as the layer itself, before names are tried: "5" means layer
        // 5 even if another layer were named "5". "40" is out of range and is looked up as a name.
        // A negative result tells ReadCollision to skip the pair, the fault being already added.
        string? text = YamlText.Scalar(node);
        if (int.TryParse(text, out int n) && n is >= 0 and < LayerSettings.LayerCount) return n;
        int l = text != null ? Layers.NameToLayer(text) : -1;
        if (l < 0) faults.Add(Fault(node, "collision", $"unknown layer {YamlText.Describe(node)}"));
        return l;
    }

    private void ReadPhysics(YamlNode node, FaultList faults)
    {
        if (node is not YamlMappingNode map)
        {
            faults.Add(Fault(node, "physics", "expected a map (step, substeps, solverIterations, relaxIterations, gravity)"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            // Each key stands alone: a bad value adds its fault, leaves that setting unchanged and
            // the loop goes on to the next key.
            string key = YamlText.Scalar(k) ?? "";
            switch (key)
            {
                case "step":
                    // The bounds are compared as double before narrowing to float. 0.017 passes,
                    // while 0.0166 falls just under 1/60 (0.016667) and is reported; NaN fails
                    // both comparisons.
                    if (YamlText.TryNumber(v, out double step) && step >= MinStep && step <= MaxStep) PhysicsStep = (float)step;
                    else faults.Add(Fault(v, "physics.step", $"expected seconds from 1/60 to 1/50 ({MinStep:0.######} to {MaxStep}: the steps the game is tuned and tested at), got {YamlText.Describe(v)}"));
                    break;
                // The current value goes in as the fallback, so a refused number assigns the
                // setting to itself.
                case "substeps": Physics.Substeps = BoundedInt(v, "physics.substeps", MinSubsteps, MaxSubsteps, faults, Physics.Substeps); break;
                case "solverIterations": Physics.SolverIterations = BoundedInt(v, "physics.solverIterations", MinSolverIterations, MaxSolverIterations, faults, Physics.SolverIterations); break;
                case "relaxIterations": Physics.RelaxIterations = BoundedInt(v, "physics.relaxIterations", MinRelaxIterations, MaxRelaxIterations, faults, Physics.RelaxIterations); break;
                case "threadedFromBodies": Physics.ThreadedFromBodies = BoundedInt(v, "physics.threadedFromBodies", 1, MaxThreadedFromBodies, faults, Physics.ThreadedFromBodies); break;
                case "maxStepsPerFrame": MaxStepsPerFrame = BoundedInt(v, "physics.maxStepsPerFrame", 1, MaxStepsPerFrameLimit, faults, MaxStepsPerFrame); break;
                case "multithreaded":
                    if (YamlText.TryBool(v, out bool mt)) Physics.Multithreaded = mt;
                    else faults.Add(Fault(v, "physics.multithreaded", $"expected true or false, got {YamlText.Describe(v)}"));
                    break;
                case "allowSleeping":
                    if (YamlText.TryBool(v, out bool sleep)) Physics.AllowSleeping = sleep;
                    else faults.Add(Fault(v, "physics.allowSleeping", $"expected true or false, got {YamlText.Describe(v)}"));
                    break;
                case "combinedJoints":
                    if (YamlText.TryBool(v, out bool combined)) Physics.CombinedJoints = combined;
                    else faults.Add(Fault(v, "physics.combinedJoints", $"expected true or false, got {YamlText.Describe(v)}"));
                    break;
                case "catchDepth":
                    // Negative infinity is let through on purpose as "no catch depth":
                    // PlacementCheck compares it with the lowest floor, and it is never above
                    // that. NaN and positive infinity have no such meaning and are refused.
                    if (YamlText.TryNumber(v, out double depth) && !double.IsNaN(depth) && !double.IsPositiveInfinity(depth)) Physics.CatchDepth = (float)depth;
                    else faults.Add(Fault(v, "physics.catchDepth", $"expected a height in metres (or -.inf for none), got {YamlText.Describe(v)}"));
                    break;
                case "gravity":
                    // The shape is tested in full before any conversion: exactly three items, each
                    // a number. That is why the conversion below can ignore what TryNumber
                    // returns.
                    if (v is YamlSequenceNode { Children.Count: 3 } g && g.Children.All(c => YamlText.TryNumber(c, out _)))
                    {
                        float[] f = g.Children.Select(c => { YamlText.TryNumber(c, out double d); return (float)d; }).ToArray();
                        var gravity = new Vec3(f[0], f[1], f[2]);
                        // The length of the pull's horizontal part, so the tilt limit is the same
                        // in each compass direction. With y = -9.81 the limit is 0.981: x = 0.6
                        // and z = 0.8 each fit alone, but together make 1.0 and are refused.
                        float sideways = MathF.Sqrt(gravity.X * gravity.X + gravity.Z * gravity.Z);
                        // Y is negated so that the bounds read as strengths; an upward pull
                        // becomes negative here and fails the lower bound.
                        if (gravity.IsFinite && -gravity.Y >= MinGravity && -gravity.Y <= MaxGravity && sideways <= MaxGravityTilt * -gravity.Y) Physics.Gravity = gravity;
                        else faults.Add(Fault(v, "physics.gravity", $"expected a downward pull: y from -{MaxGravity} to -{MinGravity} m/s², x and z together at most {MaxGravityTilt} of it, got {YamlText.Describe(v)}"));
                    }
                    else faults.Add(Fault(v, "physics.gravity", $"expected [x, y, z], got {YamlText.Describe(v)}"));
                    break;
                default:
                    faults.Add(Fault(k, "physics", $"unknown key '{key}'{ValueConverter.Suggest(key, PhysicsKeys)}"));
                    break;
            }
        }
    }

    private void ReadLevels(YamlNode node, FaultList faults)
    {
        if (node is not YamlMappingNode map)
        {
            faults.Add(Fault(node, "levels", "expected a map of level lists (name: [level files])"));
            return;
        }
        // Must run before the tests below, which rely on the DefaultList and the file counts it
        // sets.
        ReadLevelLists(map, faults);
        // The default list starts at its boot level, which only hands over to a playable level: a default list
        // without one has nothing to play.
        if (map.Children.Count == 0)
            faults.Add(Fault(node, "levels", "no level lists (the first one is played by default: the boot level, then the playable levels)"));
        else if (DefaultList != null && _lists[DefaultList].Count < 2)
            faults.Add(Fault(map.Children[0].Value, "levels." + DefaultList, "the list played by default needs the boot level and at least one playable level"));
    }

    private void ReadLevelLists(YamlMappingNode map, FaultList faults)
    {
        foreach (var (k, v) in map.Children)
        {
            string name = YamlText.Scalar(k) ?? "";
            var files = new List<string>();
            // Stored before its value is examined, so a list with a faulty value still exists,
            // empty, and the lookup of the default list in ReadLevels finds its key.
            _lists[name] = files;
            // Only the first name sticks, even if its value turns out empty or faulty; the order
            // of the lists in the file therefore matters.
            DefaultList ??= name;
            // A name with no value is an empty list and no fault here; ReadLevels reports it if it
            // is the default list.
            if (YamlText.IsNull(v)) continue;
            if (v is not YamlSequenceNode seq)
            {
                faults.Add(Fault(v, "levels." + name, "expected a list of level files"));
                continue;
            }
            foreach (YamlNode item in seq.Children)
            {
                string? rel = YamlText.Scalar(item);
                if (rel == null || YamlText.IsNull(item))
                {
                    faults.Add(Fault(item, "levels." + name, $"expected a level file, got {YamlText.Describe(item)}"));
                    continue;
                }
                // Resolves parts such as ".." too, so a level is known by one full path;
                // CreateLoader groups lists by the path of their first file.
                string full = Path.GetFullPath(Path.Combine(LevelsFolder, rel));
                if (!File.Exists(full)) faults.Add(Fault(item, "levels." + name, $"no level file '{rel}' (paths are relative to the levels folder)"));
                // A file that does not exist is kept after its fault, so the count stays true: a
                // default list of a boot level and one missing level gets the fault for the
                // missing file, not a second one for being too short.
                files.Add(full);
            }
        }
    }

    private static int BoundedInt(YamlNode v, string field, int min, int max, FaultList faults, int fallback)
    {
        // Whole numbers only, both bounds included: for 4 to 12, "4" and "12" pass, while "3",
        // "8.5" and a value that is not a scalar add a fault and return the fallback.
        if (int.TryParse(YamlText.Scalar(v), out int n) && n >= min && n <= max) return n;
        faults.Add(Fault(v, field, $"expected a whole number from {min} to {max}, got {YamlText.Describe(v)}"));
        return fallback;
    }

    /// <summary>
    /// Ties a message to the line of the node it concerns; key is the dotted path of the setting,
    /// such as "physics.step", or null for an unknown key at the top.
    /// </summary>
    private static LevelFault Fault(YamlNode at, string? key, string message) => new(FileName, YamlText.LineOf(at), null, null, key, message);

    // ---- finding the folder ----

    /// <summary>
    /// The levels folder: <paramref name="explicitPath"/> when given, else the first folder named "levels" holding
    /// project.yaml found walking up from the application's folder, then from the current directory.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">No such folder.</exception>
    public static string FindLevelsFolder(string? explicitPath = null)
    {
        // A path that was asked for is used or refused, with no search as a second try, so a
        // mistyped path cannot quietly open another project.
        if (!string.IsNullOrEmpty(explicitPath))
        {
            string full = Path.GetFullPath(explicitPath);
            if (!File.Exists(Path.Combine(full, FileName)))
                throw new DirectoryNotFoundException($"{full} holds no {FileName}");
            return full;
        }
        // The application's folder is searched right up to the root before the current directory
        // gets its turn, so a project above the program wins over one above the working directory.
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Starting in /a/b, this tries /a/b/levels, /a/levels and /levels; Parent is null at
            // the root, which ends the walk.
            for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "levels");
                // Tests for the settings file and not just the folder, so a "levels" folder
                // without one is passed over and the walk continues upwards.
                if (File.Exists(Path.Combine(candidate, FileName))) return candidate;
            }
        }
        throw new DirectoryNotFoundException($"no levels/{FileName} above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}; pass the levels folder explicitly");
    }
}
