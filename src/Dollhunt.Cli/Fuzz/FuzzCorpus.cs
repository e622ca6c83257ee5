using Dollhunt.Engine.Levels;

namespace Dollhunt.Cli.Fuzz;

/// <summary>The files a fuzzing run mutates: whatever the levels folder ships, read once.</summary>
public sealed class FuzzCorpus
{
    private readonly Dictionary<string, string> _texts;

    private readonly Dictionary<string, List<string>> _lists;

    private FuzzCorpus(string folder, Dictionary<string, string> texts, List<FuzzTarget> targets, List<string> templateNames, Dictionary<string, List<string>> lists)
    {
        _lists = lists;
        Folder = folder;
        _texts = texts;
        Targets = targets;
        TemplateNames = templateNames;
    }

    public string Folder { get; }

    /// <summary>Every playable level of every list (the arena list without its boot level).</summary>
    public IReadOnlyList<FuzzTarget> Targets { get; }

    public IReadOnlyList<string> TemplateNames { get; }

    /// <summary>Every level file of a list as shipped, relative to the levels folder.</summary>
    public IReadOnlyList<string> ListFiles(string list) => _lists[list];

    /// <summary>The shipped text of a file.</summary>
    public string Text(string relative) => _texts[relative];

    /// <exception cref="LevelLoadException">The shipped levels do not pass the check themselves.</exception>
    public static FuzzCorpus Build(string levelsFolder, ComponentRegistry registry)
    {
        string folder = Path.GetFullPath(levelsFolder);
        ProjectSettings project = ProjectSettings.Load(folder);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in Directory.EnumerateFiles(folder, "*.yaml", SearchOption.AllDirectories))
            texts[Relative(folder, f)] = File.ReadAllText(f);
        List<string> animations = texts.Keys.Where(k => k.StartsWith("animations/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        List<string> templateNames = texts.Keys.Where(k => k.StartsWith("templates/", StringComparison.Ordinal))
            .Select(k => k["templates/".Length..^".yaml".Length]).Order(StringComparer.Ordinal).ToList();

        var targets = new List<FuzzTarget>();
        var lists = project.LevelLists.ToDictionary(kv => kv.Key, kv => kv.Value.Select(f => Relative(folder, f)).ToList(), StringComparer.Ordinal);
        foreach (var (list, files) in project.LevelLists.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            for (int i = list == ProjectSettings.ArenaList ? 1 : 0; i < files.Count; i++)
            {
                LevelLoader loader = project.CreateLoader(registry);
                IReadOnlyList<LevelFault> faults = loader.Check(files[i]);
                if (faults.Count > 0) throw new LevelLoadException(faults);
                targets.Add(new FuzzTarget
                {
                    List = list,
                    Index = i,
                    Level = Relative(folder, files[i]),
                    Templates = loader.TemplatesRead.Order(StringComparer.Ordinal).Select(t => $"templates/{t}.yaml").Where(texts.ContainsKey).ToList(),
                    Animations = animations,
                });
            }
        }
        return new FuzzCorpus(folder, texts, targets, templateNames, lists);
    }

    private static string Relative(string folder, string file) =>
        Path.GetRelativePath(folder, Path.GetFullPath(file)).Replace(Path.DirectorySeparatorChar, '/');
}
