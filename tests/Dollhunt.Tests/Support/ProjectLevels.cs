using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;
using Dollhunt.Game;
using Dollhunt.Tests.Engine.Levels;

namespace Dollhunt.Tests.Support;

/// <summary>The shipped levels folder and project settings, for tests that build scenes from real templates.</summary>
internal static class ProjectLevels
{
    private static readonly Lazy<ProjectSettings> LoadedProject = new(() => ProjectSettings.Load(ProjectSettings.FindLevelsFolder()));

    public static ProjectSettings Project => LoadedProject.Value;

    public static string Folder => Project.LevelsFolder;

    /// <summary>A host with the project's layers, physics and step, preferences in memory, and no level list.</summary>
    public static GameHost NewHost(bool threaded = false)
    {
        var host = new GameHost(PreferencesStore.InMemory(), layers: Project.Layers);
        Project.ApplyTo(host);
        host.PhysicsSettings.Multithreaded = threaded;
        return host;
    }

    /// <summary>A loader that knows the engine's and the game's components.</summary>
    public static LevelLoader NewLoader() => Project.CreateLoader(GameAssembly.CreateRegistry());
}
