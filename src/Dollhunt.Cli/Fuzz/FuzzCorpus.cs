using Dollhunt.Engine.Levels;
using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Fuzz;

/// <summary>The files a fuzzing run mutates: whatever the levels folder ships, read once.</summary>
public sealed class FuzzCorpus
{
    private readonly Dictionary<string, string> _texts;

    private FuzzCorpus(string folder, Dictionary<string, string> texts, List<FuzzTarget> targets, List<string> templateNames)
    {
        Folder = folder;
        _texts = texts;
        Targets = targets;
        TemplateNames = templateNames;
    }

    public string Folder { get; }

    /// <summary>Every playable level of every list (boot levels left out).</summary>
    public IReadOnlyList<FuzzTarget> Targets { get; }

    public IReadOnlyList<string> TemplateNames { get; }

    /// <summary>Every file of the folder as read when the corpus was built, by path relative to it.</summary>
    public IReadOnlyDictionary<string, string> Files => _texts;

    /// <summary>The shipped text of a file.</summary>
    public string Text(string relative) => _texts[relative];

    /// <exception cref="LevelLoadException">The shipped levels do not pass the check themselves.</exception>
    public static FuzzCorpus Build(string levelsFolder, ComponentRegistry registry)
    {
        string folder = Path.GetFullPath(levelsFolder);
        ProjectSettings project = ProjectSettings.Load(folder);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            texts[Relative(folder, f)] = File.ReadAllText(f);
        List<string> animations = texts.Keys.Where(k => k.StartsWith("animations/", StringComparison.Ordinal) && k.EndsWith(".yaml", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        List<string> templateNames = texts.Keys.Where(k => k.StartsWith("templates/", StringComparison.Ordinal) && k.EndsWith(".yaml", StringComparison.Ordinal))
            .Select(k => k["templates/".Length..^".yaml".Length]).Order(StringComparer.Ordinal).ToList();

        var targets = new List<FuzzTarget>();
        foreach (var (list, files) in project.LevelLists.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            for (int i = 0; i < files.Count; i++)
            {
                // A boot level only hands over to another level as it loads: that level is a target of its own.
                if ((list == LevelLists.Arena && i == 0) || Path.GetFileNameWithoutExtension(files[i]) == "boot") continue;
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
        return new FuzzCorpus(folder, texts, targets, templateNames);
    }

    private static string Relative(string folder, string file) =>
        Path.GetRelativePath(folder, Path.GetFullPath(file)).Replace(Path.DirectorySeparatorChar, '/');
}
