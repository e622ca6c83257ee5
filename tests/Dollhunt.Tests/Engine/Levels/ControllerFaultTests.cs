/*
 * Checks how a level reacts to the animation controllers its Animators name. Each test writes a
 * small levels folder of controllers, a template and a level. The theory runs the same broken
 * level through the check and then through a real load, expecting identical faults from both. The
 * last test loads a sound level and confirms that its animations come from the folder the level
 * was loaded from.
 */
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>An Animator naming a missing or broken controller file fails the level's check and load, at the line that named it.</summary>
public sealed class ControllerFaultTests
{
    private const string Good = """
        states:
          Idle: {clip: idle}
        clips:
          idle:
            length: 1
            tracks:
              Hips:
                - {t: 0, rot: [0, 0, 0]}
        """;

    /// <summary>
    /// The Animator sits on a child and names a sound controller, so a fault in the override row
    /// can come only from the value the level puts in its place.
    /// </summary>
    private const string Rig = """
        name: Rig
        children:
          - name: Skeleton
            components:
              - type: Animator
                controller: good
        """;

    public static TheoryData<string, string, string[]> BrokenControllers => new()
    {
        {
            "missing controller file",
            "objects:\n  - name: Monster\n    components:\n      - type: Animator\n        controller: ghost\n",
            ["arena/broken.yaml:5: /Monster: Animator.controller: no animation controller 'ghost' (animations/ghost.yaml not found)"]
        },
        {
            "broken controller file",
            "objects:\n  - name: Monster\n    children:\n      - name: Skeleton\n        components:\n          - type: Animator\n            controller: broken\n",
            ["arena/broken.yaml:7: /Monster/Skeleton: Animator.controller: animations/broken.yaml:2: state 'Idle': no clip 'walk' in 'clips' (there are: idle)"]
        },
        {
            "a template's animator given a broken controller by an override",
            """
            objects:
              - name: Monster
                template: rig
                overrides:
                  - path: Skeleton
                    component: Animator
                    fields:
                      controller: broken
            """,
            ["arena/broken.yaml:8: /Monster/Skeleton: Animator.controller: animations/broken.yaml:2: state 'Idle': no clip 'walk' in 'clips' (there are: idle)"]
        },
        {
            "not a controller name",
            "objects:\n  - name: Monster\n    components:\n      - type: Animator\n        controller: ../project\n",
            ["arena/broken.yaml:5: /Monster: Animator.controller: a controller is named by its file under levels/animations, without '..' (e.g. 'monster')"]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_broken_controller_fails_the_check_and_the_load(string what, string yaml, string[] expected)
    {
        using var folder = new LevelsFolder();
        folder.Write("animations/good.yaml", Good);
        // The state now asks for 'walk' while the clips still hold only 'idle', which is the
        // mismatch the expected lines describe.
        folder.Write("animations/broken.yaml", Good.Replace("{clip: idle}", "{clip: walk}"));
        folder.Write("templates/rig.yaml", Rig);
        folder.Write("arena/broken.yaml", yaml);

        string[] faults = folder.Faults("arena/broken.yaml");
        Assert.True(expected.SequenceEqual(faults), $"{what}:\nexpected\n  {string.Join("\n  ", expected)}\ngot\n  {string.Join("\n  ", faults)}");

        LevelLoader loader = folder.Loader();
        var host = new GameHost(PreferencesStore.InMemory());
        host.AddLevel(loader.CreateEntry(Path.Combine(folder.Path, "arena/broken.yaml")));
        // The load must throw with the same faults in the same order as the check, and leave no
        // scene active.
        var e = Assert.Throws<LevelLoadException>(() => host.LoadLevel(0));
        Assert.Equal(expected, e.Faults.Select(f => f.ToString()));
        Assert.Null(host.ActiveScene);
    }

    [Fact]
    public void A_loaded_level_animates_from_its_own_levels_folder()
    {
        using var folder = new LevelsFolder();
        folder.Write("animations/good.yaml", Good);
        folder.Write("templates/rig.yaml", Rig);
        folder.Write("arena/rig.yaml", "objects:\n  - name: Monster\n    template: rig\n");
        // The shared library (tests run from the build folder) is not the level's: the level must use its own.
        LevelLoader loader = folder.Loader();
        GameHost host = folder.Load("arena/rig.yaml", loader);

        Scene scene = host.ActiveScene!;
        Assert.Same(loader.Animations, scene.Animations);
        Assert.NotSame(AnimationLibrary.Shared, scene.Animations);
        // The library's root may end in a separator while the combined path does not, so it is
        // trimmed before comparing.
        Assert.Equal(Path.Combine(folder.Path, "animations"), Path.TrimEndingDirectorySeparator(loader.Animations.RootDirectory));
        // Reaching Idle shows that the controller was found and started through the template's
        // child, not merely that a library was attached.
        Assert.Equal("Idle", scene.FindByPath("/Monster/Skeleton")!.GetComponent<Animator>()!.CurrentStateName);
    }
}
