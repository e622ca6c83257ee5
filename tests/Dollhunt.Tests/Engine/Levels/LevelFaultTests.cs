/*
 * Pins down the exact text of the faults found in level and project files, since the file, line
 * and object path are what lead a level's author to the mistake. A table of broken levels is
 * checked line by line against the expected faults. One test takes a faulty level through a real
 * load to show that nothing is left behind, another builds fault values directly to fix their
 * printed forms, and the last reads a broken project file.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>Broken level files and the exact fault lines they give; a faulty level creates nothing.</summary>
public sealed class LevelFaultTests
{
    /// <summary>
    /// The root has an LvProbe and its child Tip has none. The overrides row needs this difference:
    /// overriding the probe on the root is accepted and only its field values are faulted, while
    /// asking for it on Tip is itself a fault.
    /// </summary>
    private const string Marker = """
        name: Marker
        components:
          - type: LvProbe
        children:
          - name: Tip
        """;

    public static TheoryData<string, string, string[]> BrokenLevels => new()
    {
        {
            "syntax error",
            "objects:\n  - name: A\n    position: [1, 2\n",
            ["arena/broken.yaml:4: syntax error: While parsing a flow sequence, did not find expected ',' or ']'."]
        },
        {
            "unknown component type",
            "objects:\n  - name: A\n    components:\n      - type: LvProbee\n",
            ["arena/broken.yaml:4: /A: LvProbee: unknown component type (did you mean 'LvProbe'?)"]
        },
        {
            "unknown field",
            "objects:\n  - name: A\n    components:\n      - type: LvProbe\n        sped: 3\n",
            ["arena/broken.yaml:5: /A: LvProbe.sped: unknown field (did you mean 'speed'?)"]
        },
        {
            "a base Component member is not a field",
            "objects:\n  - name: A\n    components:\n      - type: LvProbe\n        gameObject: /A\n",
            ["arena/broken.yaml:5: /A: LvProbe.gameObject: unknown field"]
        },
        {
            "wrong value type: number",
            "objects:\n  - name: A\n    components:\n      - type: LvProbe\n        speed: abc\n",
            ["arena/broken.yaml:5: /A: LvProbe.speed: expected a number, got 'abc'"]
        },
        {
            "wrong value type: vector",
            "objects:\n  - name: A\n    components:\n      - type: LvProbe\n        offset: [1, 2]\n",
            ["arena/broken.yaml:5: /A: LvProbe.offset: expected [x, y, z], got [1, 2]"]
        },
        {
            "wrong value type: whole number, bool, enum, struct field, list item",
            """
            objects:
              - name: A
                components:
                  - type: LvProbe
                    count: 2.5
                    flag: yes
                    mode: Walk
                    drive: {positionSpring: 300, maximum: 1}
                    weights: [1, x]
            """,
            [
                "arena/broken.yaml:5: /A: LvProbe.count: expected a whole number, got '2.5'",
                "arena/broken.yaml:6: /A: LvProbe.flag: expected true or false, got 'yes'",
                "arena/broken.yaml:7: /A: LvProbe.mode: expected one of Idle, Run, Fly, got 'Walk'",
                "arena/broken.yaml:8: /A: LvProbe.drive.maximum: AngularDrive has no field 'maximum'",
                "arena/broken.yaml:9: /A: LvProbe.weights[1]: expected a number, got 'x'",
            ]
        },
        {
            "dangling references",
            """
            objects:
              - name: A
                components:
                  - type: LvProbe
                    target: /Nowhere
                    partner: /B
                    collider: /B:LvProbe
                    anchor: B
              - name: B
                children:
                  - name: C
            """,
            [
                "arena/broken.yaml:5: /A: LvProbe.target: '/Nowhere': no object at /Nowhere in the level",
                "arena/broken.yaml:6: /A: LvProbe.partner: '/B': /B has no LvProbe component",
                "arena/broken.yaml:7: /A: LvProbe.collider: '/B:LvProbe': a LvProbe is not a Collider",
                "arena/broken.yaml:8: /A: LvProbe.anchor: 'B' is not a path: write /Root/Child from the level's root objects, or ./Child inside a template",
            ]
        },
        {
            "ambiguous and relative references in a level",
            """
            objects:
              - name: A
                components:
                  - type: LvProbe
                    target: /B
                    anchor: ./C
              - name: B
              - name: B
            """,
            [
                "arena/broken.yaml:5: /A: LvProbe.target: '/B': 2 objects have the path /B; give them different names",
                "arena/broken.yaml:6: /A: LvProbe.anchor: './C': a relative path (./…) works only inside a template or an instance's overrides",
            ]
        },
        {
            "missing template",
            "objects:\n  - name: A\n    template: ghost\n  - name: B\n    components:\n      - type: LvProbe\n        spawn: phantom\n",
            [
                "arena/broken.yaml:3: /A: template: no template 'ghost' (templates/ghost.yaml not found)",
                "arena/broken.yaml:7: /B: LvProbe.spawn: no template 'phantom' (templates/phantom.yaml not found)",
            ]
        },
        {
            "unknown layer",
            "objects:\n  - name: A\n    layer: Grund\n  - name: B\n    layer: 40\n",
            [
                "arena/broken.yaml:3: /A: layer: unknown layer 'Grund' (did you mean 'Ground'?) (layers are named in project.yaml)",
                "arena/broken.yaml:5: /B: layer: a layer number is 0 to 31, got 40",
            ]
        },
        {
            "object keys",
            "objects:\n  - name: A\n    positon: [0, 0, 0]\n    rotation: [0, 0, 0, 0]\n  - components: []\n",
            [
                "arena/broken.yaml:3: /A: unknown key 'positon' (did you mean 'position'?)",
                "arena/broken.yaml:4: /A: rotation: a rotation quaternion cannot be all zeros",
                "arena/broken.yaml:5: /?: an object needs a name",
            ]
        },
        {
            "overrides into a template",
            """
            objects:
              - name: M
                template: marker
                overrides:
                  - path: Nope
                    component: LvProbe
                  - path: Tip
                    component: LvProbe
                  - component: LvProbe
                    fields:
                      speed: fast
                      target: ./Missing
                  - path: Tip
                    components:
                      - type: LvProbee
                      - {type: LvProbe, target: ./Gone}
            """,
            [
                "arena/broken.yaml:5: /M: overrides: no object 'Nope' inside template 'marker'",
                "arena/broken.yaml:8: /M/Tip: LvProbe: 'Tip' of template 'marker' has no LvProbe to override",
                "arena/broken.yaml:11: /M: LvProbe.speed: expected a number, got 'fast'",
                "arena/broken.yaml:12: /M: LvProbe.target: './Missing': no object at ./Missing in the template",
                "arena/broken.yaml:15: /M/Tip: LvProbee: unknown component type (did you mean 'LvProbe'?)",
                "arena/broken.yaml:16: /M/Tip: LvProbe.target: './Gone': no object at ./Gone in the template",
            ]
        },
        {
            "a faulty template is reported in its own file",
            "objects:\n  - name: A\n    template: bad\n",
            ["templates/bad.yaml:4: Bad: LvProbe.speed: expected a number, got 'quick'"]
        },
        {
            "a template that contains itself",
            "objects:\n  - name: A\n    template: loop\n",
            ["templates/loop.yaml:4: Loop/Again: template: template 'loop' contains itself (loop -> loop)"]
        },
        {
            "not a level",
            "objects:\n  name: A\n",
            ["arena/broken.yaml:2: 'objects' is a list of objects"]
        },
    };

    /// <summary>
    /// Rows that use a template show two ways of naming a place. A mistake in an instance's
    /// overrides is reported in the level, with the instance's path, such as /M/Tip. A mistake in
    /// the template itself is reported in the template's file, with a path that starts at its root
    /// name and has no leading slash, such as Bad.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Broken_level_gives_exact_faults(string what, string yaml, string[] expected)
    {
        using var folder = new LevelsFolder();
        // All three templates are written for every row, though few rows name them. The faulty
        // ones add nothing to the other rows' results, because a template's faults appear only
        // when the level uses it.
        folder.Write("templates/marker.yaml", Marker);
        folder.Write("templates/bad.yaml", "name: Bad\ncomponents:\n  - type: LvProbe\n    speed: quick\n");
        folder.Write("templates/loop.yaml", "name: Loop\nchildren:\n  - name: Again\n    template: loop\n");
        folder.Write("arena/broken.yaml", yaml);

        string[] faults = folder.Faults("arena/broken.yaml");

        // Compares count, order and text together. Both lists go into the message in full, so a
        // changed wording can be read off and corrected from one failed run.
        Assert.True(expected.SequenceEqual(faults), $"{what}:\nexpected\n  {string.Join("\n  ", expected)}\ngot\n  {string.Join("\n  ", faults)}");
    }

    [Fact]
    public void Faulty_level_creates_nothing_and_names_every_fault()
    {
        using var folder = new LevelsFolder();
        folder.Write("arena/broken.yaml", """
            objects:
              - name: Good
                components:
                  - type: LvCreationProbe
                    value: 1
              - name: Bad
                components:
                  - type: LvProbe
                    speed: abc
                    count: x
            """);
        LevelLoader loader = folder.Loader();
        var host = new GameHost(PreferencesStore.InMemory());
        // The entry is only registered here. The file's faults surface when the level is loaded,
        // which is why the throw is expected from the load and not from this call.
        host.AddLevel(loader.CreateEntry(Path.Combine(folder.Path, "arena/broken.yaml")));

        var e = Assert.Throws<LevelLoadException>(() => host.LoadLevel(0));

        Assert.Equal(2, e.Faults.Count);
        // The exception's message must itself contain each fault line, so that someone who sees
        // only the message still learns every place to correct.
        Assert.Contains("arena/broken.yaml:9: /Bad: LvProbe.speed: expected a number, got 'abc'", e.Message);
        Assert.Contains("arena/broken.yaml:10: /Bad: LvProbe.count: expected a whole number, got 'x'", e.Message);
        // After the failed load the host has no active scene, and nothing has been written to its
        // log, not even on behalf of the sound object.
        Assert.Null(host.ActiveScene);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void Fault_lines_have_the_documented_forms()
    {
        // Component and field are joined by a dot when both are given. Each later case leaves out
        // a part by passing null, and the part must vanish along with its separator: without a
        // component the field stands alone, as in 'layer: bad', and without an object path the
        // message follows the line number directly.
        Assert.Equal("a.yaml:3: /A/B: Comp.field: bad", new LevelFault("a.yaml", 3, "/A/B", "Comp", "field", "bad").ToString());
        Assert.Equal("a.yaml:3: /A/B: Comp: bad", new LevelFault("a.yaml", 3, "/A/B", "Comp", null, "bad").ToString());
        Assert.Equal("a.yaml:3: /A/B: layer: bad", new LevelFault("a.yaml", 3, "/A/B", null, "layer", "bad").ToString());
        Assert.Equal("a.yaml:3: /A/B: bad", new LevelFault("a.yaml", 3, "/A/B", null, null, "bad").ToString());
        Assert.Equal("a.yaml:3: bad", new LevelFault("a.yaml", 3, null, null, null, "bad").ToString());
    }

    [Fact]
    public void Project_file_faults_are_collected()
    {
        using var folder = new LevelsFolder("""
            layers:
              0: Default
              40: Far
            collision:
              ignore:
                - [Default, Nothing]
            physics:
              step: fast
            levels:
              arena: [arena/missing.yaml]
            """);

        // Faults come back through the out parameter instead of being thrown, so they can be
        // compared as a list; the settings themselves are ignored here.
        ProjectSettings.Read(folder.Path, out IReadOnlyList<LevelFault> faults);

        Assert.Equal(
        [
            "project.yaml:3: layers: a layer number is 0 to 31, got '40'",
            "project.yaml:6: collision: unknown layer 'Nothing'",
            "project.yaml:8: physics.step: expected seconds from 1/60 to 1/50 (0.016667 to 0.02: the steps the game is tuned and tested at), got 'fast'",
            "project.yaml:10: levels.arena: no level file 'arena/missing.yaml' (paths are relative to the levels folder)",
            "project.yaml:10: levels.arena: the list played by default needs the boot level and at least one playable level",
        ], faults.Select(f => f.ToString()));
    }
}
