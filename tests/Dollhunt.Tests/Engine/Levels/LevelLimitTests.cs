using Dollhunt.Engine.Levels;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>
/// Values that are well typed but would break the load or the physics: non-finite and out-of-range numbers,
/// required references left empty, YAML aliases, deep nesting and oversized files. Each is a named fault.
/// </summary>
public sealed class LevelLimitTests
{
    public static TheoryData<string, string, string[]> Levels => new()
    {
        {
            "non-finite and out-of-world positions",
            "objects:\n  - name: A\n    position: [0, .nan, 0]\n  - name: B\n    position: {x: 20000}\n  - name: C\n    scale: [1, 0, 1]\n",
            [
                "arena/bad.yaml:3: /A: position: expected each number to be a finite number from -10000 to 10000, got [0, .nan, 0]",
                "arena/bad.yaml:5: /B: position.x: expected a finite number from -10000 to 10000, got '20000'",
                "arena/bad.yaml:7: /C: scale: expected each number to be a finite number from 0.001 to 1000, got [1, 0, 1]",
            ]
        },
        {
            "sizes and masses above 0, numbers finite",
            """
            objects:
              - name: Ground
                components:
                  - type: BoxCollider
                    size: [60, .inf, 60]
                  - type: RigidBody
                    mass: 0
                  - type: SphereCollider
                    radius: -1
                  - type: LvProbe
                    offset: [.inf, 0, 0]
                    count: 1000000000
                    drive: {positionSpring: -5, maximumForce: .inf}
                    speed: .nan
                    weights: [1, .nan]
            """,
            [
                "arena/bad.yaml:5: /Ground: BoxCollider.size: expected each number to be a finite number above 0 and at most 10000, got [60, .inf, 60]",
                "arena/bad.yaml:7: /Ground: RigidBody.mass: expected a finite number above 0 and at most 1000000, got '0'",
                "arena/bad.yaml:9: /Ground: SphereCollider.radius: expected a finite number above 0 and at most 10000, got '-1'",
                "arena/bad.yaml:11: /Ground: LvProbe.offset: expected each number to be a finite number from -1000000 to 1000000, got [.inf, 0, 0]",
                "arena/bad.yaml:12: /Ground: LvProbe.count: expected a whole number from -1000000 to 1000000, got '1000000000'",
                "arena/bad.yaml:13: /Ground: LvProbe.drive.positionSpring: expected a finite number from 0 to 1000000, got '-5'",
                "arena/bad.yaml:14: /Ground: LvProbe.speed: expected a number (or .inf) from -1000000 to 1000000, got '.nan'",
                "arena/bad.yaml:15: /Ground: LvProbe.weights[1]: expected a finite number from -1000000 to 1000000, got '.nan'",
            ]
        },
        {
            "required references and items",
            """
            objects:
              - name: A
                components:
                  - type: LvNeedy
                    items: [/A, ~]
              - name: B
                components:
                  - type: LvNeedy
                    target: ~
                    label: ~
                    items: ~
            """,
            [
                "arena/bad.yaml:4: /A: LvNeedy.target: required GameObject is not set (set it here or in the overrides of the instance)",
                "arena/bad.yaml:5: /A: LvNeedy.items[1]: cannot be empty (GameObject is required)",
                "arena/bad.yaml:9: /B: LvNeedy.target: cannot be empty (GameObject is required)",
                "arena/bad.yaml:10: /B: LvNeedy.label: cannot be empty (String is required)",
                "arena/bad.yaml:11: /B: LvNeedy.items: cannot be empty (List<GameObject> is required)",
            ]
        },
        {
            "a required reference inside a template, left to the instance and not set there",
            "objects:\n  - name: A\n    template: needy\n  - name: B\n    template: needy\n    overrides:\n      - component: LvNeedy\n        fields: {target: /A}\n",
            ["templates/needy.yaml:3: Needy: LvNeedy.target: required GameObject is not set (set it here or in the overrides of the instance)"]
        },
        {
            "a control bound to an operation its target does not have",
            """
            objects:
              - name: A
                components:
                  - type: LvSpawner
                  - type: Button
                    target: /A:LvSpawner
                    operation: Spawnn
                  - type: Button
                    target: /A
                    operation: Explode
                  - type: Button
                    target: /A
                    operation: SpawnOne
            """,
            [
                "arena/bad.yaml:7: /A: Button.operation: LvSpawner has no public operation 'Spawnn' without arguments",
                "arena/bad.yaml:10: /A: Button.operation: LvSpawner has no public operation 'Explode' without arguments",
            ]
        },
        {
            "a self-referencing alias",
            "objects: &loop\n  - name: A\n    children: *loop\n",
            ["arena/bad.yaml:1: anchors (&name) are not allowed in level files: write the value out"]
        },
        {
            "an alias",
            "objects:\n  - name: A\n    position: [1, 2, 3]\n  - name: B\n    position: *p\n",
            ["arena/bad.yaml:5: aliases (*name) are not allowed in level files: write the value out"]
        },
        {
            "nesting too deep",
            "objects:\n  - name: A\n    components:\n      - type: LvProbe\n        weights: " + new string('[', 70) + new string(']', 70) + "\n",
            ["arena/bad.yaml:5: maps and lists are nested more than 64 deep"]
        },
        {
            "a key written twice",
            "objects:\n  - name: A\n    name: B\n",
            ["arena/bad.yaml:3: syntax error: Duplicate key name"]
        },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_value_that_would_break_play_is_a_named_fault(string what, string yaml, string[] expected)
    {
        using var folder = new LevelsFolder();
        folder.Write("templates/needy.yaml", "name: Needy\ncomponents:\n  - type: LvNeedy\n");
        folder.Write("arena/bad.yaml", yaml);

        string[] faults = folder.Faults("arena/bad.yaml");

        Assert.True(expected.SequenceEqual(faults), $"{what}:\nexpected\n  {string.Join("\n  ", expected)}\ngot\n  {string.Join("\n  ", faults)}");
    }

    [Fact]
    public void A_template_checked_on_its_own_leaves_required_references_to_its_instances()
    {
        using var folder = new LevelsFolder();
        folder.Write("templates/needy.yaml", "name: Needy\ncomponents:\n  - type: LvNeedy\n");

        Assert.Empty(folder.Faults("templates/needy.yaml"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_not_read()
    {
        using var folder = new LevelsFolder();
        folder.Write("arena/huge.yaml", "objects: []\n" + new string('#', LevelLimits.MaxFileBytes));

        Assert.Equal(["arena/huge.yaml:1: the file is larger than 1024 KiB"], folder.Faults("arena/huge.yaml"));
    }

    [Fact]
    public void Project_physics_and_level_lists_are_bounded()
    {
        using var folder = new LevelsFolder("""
            physics:
              gravity: [0, .nan, 0]
              substeps: 100000
              maxStepsPerFrame: 0
              catchDepth: .inf
            levels:
              arena: [arena/boot.yaml]
            """);
        folder.Write("arena/boot.yaml", "objects: []\n");

        ProjectSettings.Read(folder.Path, out IReadOnlyList<LevelFault> faults);

        Assert.Equal(
        [
            "project.yaml:2: physics.gravity: expected finite numbers of at most 1000 m/s² in all, got [0, .nan, 0]",
            "project.yaml:3: physics.substeps: expected a whole number from 1 to 64, got '100000'",
            "project.yaml:4: physics.maxStepsPerFrame: expected a whole number from 1 to 100, got '0'",
            "project.yaml:5: physics.catchDepth: expected a height in metres (or -.inf for none), got '.inf'",
            "project.yaml:7: levels.arena: the list played by default needs the boot level and at least one playable level",
        ], faults.Select(f => f.ToString()));
    }
}
