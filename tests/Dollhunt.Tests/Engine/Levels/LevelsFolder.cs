using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>A levels folder in a temp folder, with a project.yaml, for level loader tests.</summary>
public sealed class LevelsFolder : IDisposable
{
    public const string DefaultProject = """
        layers:
          0: Default
          6: Spear
          9: Ground
          10: Player_1
        collision:
          ignore:
            - [Spear, Player_1]
        physics:
          step: 0.02
          substeps: 4
        levels:
          arena: [arena/boot.yaml, arena/arena-01.yaml]
          runner: []
        """;

    private readonly TempFolder _temp = new();

    public LevelsFolder(string project = DefaultProject)
    {
        Path = System.IO.Path.Combine(_temp.Path, "levels");
        Directory.CreateDirectory(Path);
        Write("project.yaml", project);
        if (project == DefaultProject)
        {
            Write("arena/boot.yaml", "objects: []\n");
            Write("arena/arena-01.yaml", "objects: []\n");
        }
        Registry = TestRegistry();
    }

    public string Path { get; }
    public ComponentRegistry Registry { get; }

    /// <summary>The Engine's component types and this folder's test components (registered one by one).</summary>
    public static ComponentRegistry TestRegistry()
    {
        ComponentRegistry r = ComponentRegistry.CreateWithEngine();
        foreach (Type t in new[] { typeof(LvProbe), typeof(LvCreationProbe), typeof(LvSpawner), typeof(LvTicker), typeof(LvNeedy), typeof(LvBoot) }) r.Add(t);
        return r;
    }

    /// <summary>Writes a file (relative to the levels folder) and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public ProjectSettings Project() => ProjectSettings.Load(Path);

    public LevelLoader Loader() => Project().CreateLoader(Registry);

    /// <summary>Every fault of one file, as printed lines.</summary>
    public string[] Faults(string relative) => Loader().Check(System.IO.Path.Combine(Path, relative)).Select(f => f.ToString()).ToArray();

    /// <summary>A host whose only level is <paramref name="relative"/>, loaded (its creation hooks have run).</summary>
    public GameHost Load(string relative, LevelLoader? loader = null)
    {
        loader ??= Loader();
        var host = new GameHost(PreferencesStore.InMemory(), layers: loader.Layers);
        host.AddLevel(loader.CreateEntry(System.IO.Path.Combine(Path, relative)));
        host.LoadLevel(0);
        return host;
    }

    public void Dispose() => _temp.Dispose();
}
