/*
 * Checks which type names a level file may use and which types the registry accepts. Lookups are
 * tested from both ends: through a level file, where a refused name must surface as a fault, and
 * directly on the registry the game builds. The remaining tests cover adding types, where name
 * clashes and unsuitable types throw at once.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Physics;
using Dollhunt.Game;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>Only registered component types can be named; a name never reaches an arbitrary .NET type.</summary>
public sealed class ComponentRegistryTests
{
    [Theory]
    [InlineData("System.IO.File")]
    [InlineData("File")]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("Component")]            // the abstract base
    [InlineData("Collider")]             // abstract engine type
    [InlineData("Joint")]
    [InlineData("Dollhunt.Engine.Physics.BoxCollider")] // full names are not names here
    [InlineData("LvAbstractComponent")]
    [InlineData("Scene")]
    [InlineData("GameObject")]
    [InlineData("boxcollider")]          // names are case-sensitive
    public void Names_outside_the_registry_are_unknown_component_types(string typeName)
    {
        using var folder = new LevelsFolder();
        // The type sits on the fourth line, the number the fault must carry. The name is quoted
        // because one row contains a comma and spaces.
        folder.Write("arena/a.yaml", $"objects:\n  - name: A\n    components:\n      - type: \"{typeName}\"\n");

        string fault = Assert.Single(folder.Faults("arena/a.yaml"));

        // Only the start is compared, because a suggestion of a similar name may follow.
        Assert.StartsWith($"arena/a.yaml:4: /A: {typeName}: unknown component type", fault);
    }

    [Fact]
    public void Engine_and_game_types_are_registered_by_simple_name()
    {
        ComponentRegistry r = GameAssembly.CreateRegistry();
        Assert.True(r.TryGet("BoxCollider", out Type box));
        Assert.Equal(typeof(BoxCollider), box);
        Assert.True(r.TryGet("GameManager", out _));
        Assert.True(r.TryGet("DollChaseCamera", out _));
        Assert.False(r.TryGet("Collider", out _));
        Assert.False(r.TryGet("Component", out _));
        // Sweeps the whole registry, so a type that could not be created as a component fails here
        // even if no other test names it.
        Assert.All(r.Names, n => Assert.True(r.TryGet(n, out Type t) && !t.IsAbstract && typeof(Component).IsAssignableFrom(t)));
    }

    [Fact]
    public void Duplicate_simple_names_are_an_error_at_registration()
    {
        ComponentRegistry r = ComponentRegistry.CreateWithEngine();
        r.Add(typeof(LvProbe));
        var e = Assert.Throws<InvalidOperationException>(() => r.Add(typeof(Duplicate.LvProbe)));
        // The message must give both full names, since the simple name alone cannot tell the two
        // apart.
        Assert.Contains("'LvProbe' is both Dollhunt.Tests.Engine.Levels.LvProbe and Dollhunt.Tests.Engine.Levels.Duplicate.LvProbe", e.Message);
        r.Add(typeof(LvProbe)); // the same type again is fine
    }

    [Fact]
    public void Abstract_and_non_component_types_cannot_be_added()
    {
        // Starts empty, so each refusal comes from the type itself and not from a name already
        // taken.
        ComponentRegistry r = new();
        Assert.Throws<ArgumentException>(() => r.Add(typeof(LvAbstractComponent)));
        Assert.Throws<ArgumentException>(() => r.Add(typeof(File)));
        Assert.Throws<ArgumentException>(() => r.Add(typeof(Collider)));
    }
}
