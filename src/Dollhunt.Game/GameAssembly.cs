using System.Reflection;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Game;

/// <summary>
/// Makes the game's components nameable in level files. Every entry point (desktop, CLI, tests that load real
/// levels) registers the Game assembly beside the Engine's.
/// </summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>Adds every concrete public component type of the game to <paramref name="registry"/>.</summary>
    public static void Register(ComponentRegistry registry) => registry.AddAssembly(Assembly);

    /// <summary>A registry of the Engine's and the game's component types.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        ComponentRegistry registry = ComponentRegistry.CreateWithEngine();
        Register(registry);
        return registry;
    }
}
