/*
 * Checks how bad level files and a bad project.yaml are refused: which values are reported, at
 * which line and in what words. The tests build a LevelsFolder, write YAML into it and then ask
 * either Faults, which loads project.yaml and runs the level loader's check on one file, or
 * ProjectSettings.Read, which reports on project.yaml itself. The YAML has to be written before
 * those calls, because they read it from disk. Expected texts carry the line within the YAML, so
 * adding or moving a line in a sample shifts the numbers to expect.
 */
using Dollhunt.Engine.Levels;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>
/// Values that are well typed but would break the load or the physics: non-finite and out-of-range numbers,
/// required references left empty, YAML aliases, deep nesting and oversized files. Each is a named fault.
/// </summary>
public sealed class LevelLimitTests
{
    /// <summary>
    /// Each row holds a description, the text of arena/bad.yaml and its complete fault list. Some
    /// faults come from combined values. Far's rotation is 90 degrees about y, which turns Back's
    /// local z of 3000 into world x, so 8000 + 3000 = 11000 is refused, while Farther ends at 8000
    /// - 3000 = 5000 and passes. Board's collider is 4 x 0.1 x 0.01 = 0.004 m thick, under the 5 mm
    /// minimum. Feather's joint has a mass ratio of 200 / 2 = 100 and is refused; Brick's 200 / 20
    /// = 10 sits exactly on the limit and passes.
    /// </summary>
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
                "arena/bad.yaml:7: /Ground: RigidBody.mass: expected a finite number from 0.01 to 10000, got '0'",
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
            "positions that add up through the parents past the world bound, each one inside it",
            "objects:\n  - name: Far\n    position: [8000, 0, 0]\n    rotation: [0, 0.7071068, 0, 0.7071068]\n    children:\n      - name: Farther\n        position: [0, 0, -3000]\n      - name: Back\n        position: [0, 0, 3000]\n",
            ["arena/bad.yaml:9: /Far/Back: position: the object's world position (11000, 0, 0) is 11000 m from the origin through its parents, past the world bound of 10000 m"]
        },
        {
            "a collider thinned by its object's and its parent's scale",
            "objects:\n  - name: Shelf\n    scale: [1, 0.01, 1]\n    children:\n      - name: Board\n        scale: [1, 0.1, 1]\n        components:\n          - type: BoxCollider\n            size: [1, 4, 1]\n",
            ["arena/bad.yaml:8: /Shelf/Board: BoxCollider: the collider is 4 mm thin in the world (its size times the objects' scale): at least 5 mm, or what falls on it passes through"]
        },
        {
            "a joint holding a heavy body to a light one",
            "objects:\n  - name: Anvil\n    components:\n      - {type: RigidBody, mass: 200}\n  - name: Feather\n    components:\n      - {type: RigidBody, mass: 2}\n      - {type: FixedJoint, connectedBody: /Anvil:RigidBody}\n  - name: Brick\n    components:\n      - {type: RigidBody, mass: 20}\n      - {type: FixedJoint, connectedBody: /Anvil:RigidBody}\n",
            ["arena/bad.yaml:8: /Feather: FixedJoint.connectedBody: the joint holds bodies of 2 kg and 200 kg (/Anvil): a joint's two masses may differ at most 10 times, or the solver stretches the chain apart"]
        },
        {
            "masses and drags outside what bodies weigh and brake with",
            "objects:\n  - name: A\n    components:\n      - {type: RigidBody, mass: 1e-6, drag: 1001, angularDrag: 1000}\n  - name: B\n    components:\n      - {type: RigidBody, mass: 10001}\n",
            [
                "arena/bad.yaml:4: /A: RigidBody.mass: expected a finite number from 0.01 to 10000, got '1e-6'",
                "arena/bad.yaml:4: /A: RigidBody.drag: expected a finite number from 0 to 1000, got '1001'",
                "arena/bad.yaml:7: /B: RigidBody.mass: expected a finite number from 0.01 to 10000, got '10001'",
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

    /// <summary>
    /// Runs once per row of Levels. Rows also hold valid neighbours of the bad values, such as the
    /// Button bound to SpawnOne, which resolves through the object /A to its LvSpawner; a check
    /// that became too strict would add a fault and fail the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_value_that_would_break_play_is_a_named_fault(string what, string yaml, string[] expected)
    {
        using var folder = new LevelsFolder();
        folder.Write("templates/needy.yaml", "name: Needy\ncomponents:\n  - type: LvNeedy\n");
        folder.Write("arena/bad.yaml", yaml);

        // The project's level lists do not name bad.yaml, so the rules for boot levels add nothing
        // to the result.
        string[] faults = folder.Faults("arena/bad.yaml");

        // Order and count matter as well as wording: a missing, extra or swapped fault fails the
        // row. Both lists go into the message because a plain True assertion would not show which
        // line differs.
        Assert.True(expected.SequenceEqual(faults), $"{what}:\nexpected\n  {string.Join("\n  ", expected)}\ngot\n  {string.Join("\n  ", faults)}");
    }

    /// <summary>
    /// The counterpart of the template row in Levels: the same file has no fault when it is the
    /// file being checked, since an instance may still supply the target. The fault appears only
    /// once an instance leaves it unset.
    /// </summary>
    [Fact]
    public void A_template_checked_on_its_own_leaves_required_references_to_its_instances()
    {
        using var folder = new LevelsFolder();
        folder.Write("templates/needy.yaml", "name: Needy\ncomponents:\n  - type: LvNeedy\n");

        // LvNeedy's Items and Label start as an empty list and an empty string, so Target is the
        // one required field left null here, and even that is accepted.
        Assert.Empty(folder.Faults("templates/needy.yaml"));
    }

    /// <summary>
    /// The size rule has to answer in place of the parser, so the sample is valid YAML apart from
    /// its length.
    /// </summary>
    [Fact]
    public void A_file_over_the_size_limit_is_not_read()
    {
        using var folder = new LevelsFolder();
        // The run of '#' is one long YAML comment of MaxFileBytes bytes, one byte per character.
        // The 12 bytes of the first line, newline included, push the file just past the limit.
        folder.Write("arena/huge.yaml", "objects: []\n" + new string('#', LevelLimits.MaxFileBytes));

        Assert.Equal(["arena/huge.yaml:1: the file is larger than 1024 KiB"], folder.Faults("arena/huge.yaml"));
    }

    /// <summary>
    /// Covers the project file, where one read has to report every bad setting and not stop at the
    /// first.
    /// </summary>
    [Fact]
    public void Project_physics_and_level_lists_are_bounded()
    {
        // Passing a project text other than the default makes LevelsFolder skip its sample levels,
        // so the test must write the levels this text names.
        using var folder = new LevelsFolder("""
            physics:
              gravity: [0, .nan, 0]
              substeps: 100000
              maxStepsPerFrame: 0
              catchDepth: .inf
            levels:
              arena: [arena/boot.yaml]
            """);
        // With the listed file present, the only thing wrong with the arena list is its length:
        // one entry leaves no playable level after the boot level.
        folder.Write("arena/boot.yaml", "objects: []\n");

        // Read returns the faults through its out parameter, so the test can look at them
        // together; the settings it returns are not needed here.
        ProjectSettings.Read(folder.Path, out IReadOnlyList<LevelFault> faults);

        // Faults are expected in the order of the lines in project.yaml. The catchDepth text shows
        // that -.inf is a legal way to have no catch depth, while .inf is refused.
        Assert.Equal(
        [
            "project.yaml:2: physics.gravity: expected a downward pull: y from -20 to -5 m/s², x and z together at most 0.1 of it, got [0, .nan, 0]",
            "project.yaml:3: physics.substeps: expected a whole number from 2 to 4, got '100000'",
            "project.yaml:4: physics.maxStepsPerFrame: expected a whole number from 1 to 100, got '0'",
            "project.yaml:5: physics.catchDepth: expected a height in metres (or -.inf for none), got '.inf'",
            "project.yaml:7: levels.arena: the list played by default needs the boot level and at least one playable level",
        ], faults.Select(f => f.ToString()));
    }

    /// <summary>A physics setting at the edges of the range the engine is tested at: accepted on the edge, refused past it.</summary>
    public static TheoryData<string, string, bool> PhysicsValues => new()
    {
        { "step", "0.0166667", true }, { "step", "0.02", true }, { "step", "0.0166", false }, { "step", "0.0201", false }, { "step", "1e-30", false },
        { "substeps", "2", true }, { "substeps", "4", true }, { "substeps", "1", false }, { "substeps", "5", false },
        { "solverIterations", "4", true }, { "solverIterations", "12", true }, { "solverIterations", "3", false }, { "solverIterations", "13", false },
        { "relaxIterations", "2", true }, { "relaxIterations", "4", true }, { "relaxIterations", "1", false }, { "relaxIterations", "5", false },
        { "gravity", "[0, -5, 0]", true }, { "gravity", "[0, -20, 0]", true }, { "gravity", "[0.69, -9.81, 0.69]", true },
        { "gravity", "[0, -4.9, 0]", false }, { "gravity", "[0, -20.1, 0]", false }, { "gravity", "[0, 9.81, 0]", false }, { "gravity", "[1, -9.81, 0]", false },
        { "threadedFromBodies", "1", true }, { "threadedFromBodies", "1000000", true }, { "threadedFromBodies", "0", false }, { "threadedFromBodies", "-5", false },
        { "threadedFromBodies", "1000001", false }, { "threadedFromBodies", "many", false },
        { "combinedJoints", "true", true }, { "combinedJoints", "false", true }, { "combinedJoints", "1", false },
    };

    /// <summary>
    /// Tries one setting at a time, on and just past its limits. For gravity the sideways pull is
    /// measured as a length: [0.69, -9.81, 0.69] has about 0.976 sideways, under 0.1 x 9.81 =
    /// 0.981, and passes, while a sideways pull of 1 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhysicsValues))]
    public void Physics_settings_stay_within_the_range_the_engine_is_tested_at(string key, string value, bool accepted)
    {
        using var folder = new LevelsFolder($"physics:\n  {key}: {value}\nlevels:\n  arena: [arena/a.yaml, arena/b.yaml]\n");
        folder.Write("arena/a.yaml", "objects: []\n");
        folder.Write("arena/b.yaml", "objects: []\n");

        // The levels hold no objects, yet accepted rows come back without faults: Read does not
        // report a boot level that lacks its boot component. That rule shows up when the level
        // itself is checked.
        ProjectSettings.Read(folder.Path, out IReadOnlyList<LevelFault> faults);

        // A refused value must give exactly one fault. Only its start is compared, so the wording
        // of each range can change without touching this test, but the key and the word "expected"
        // cannot.
        if (accepted) Assert.Empty(faults);
        else Assert.StartsWith($"project.yaml:2: physics.{key}: expected ", Assert.Single(faults).ToString());
    }

    /// <summary>
    /// The limit is 10 m below the lowest floor top, here -1.58 - 10 = -11.58, so -11.6 passes and
    /// -11.5 does not. Pit is tilted 10 degrees about x and its box is 1 x 0.5 = 0.5 m high and 2 m
    /// deep. Its highest edge lies 0.25 x cos 10° + 1 x sin 10° = 0.42 m above the centre at -2,
    /// which gives -1.58. Ground's top is at 0 and does not decide.
    /// </summary>
    [Theory]
    [InlineData("-11.6", true)]
    [InlineData("-11.5", false)]
    [InlineData("0", false)]
    public void The_catch_depth_lies_well_below_the_lowest_floor(string catchDepth, bool accepted)
    {
        using var folder = new LevelsFolder($"physics:\n  catchDepth: {catchDepth}\nlevels:\n  arena: [arena/boot.yaml, arena/pit.yaml]\n");
        folder.Write("arena/boot.yaml", "objects:\n  - name: Boot\n    components:\n      - type: LvBoot\n");
        // The lowest top is the pit's tilted floor; the moving crate and the trigger below it are no floors.
        folder.Write("arena/pit.yaml", """
            objects:
              - name: Ground
                components:
                  - {type: BoxCollider, size: [40, 1, 40], center: [0, -0.5, 0]}
              - name: Pit
                position: [0, -2, 0]
                rotation: [0.0871557, 0, 0, 0.9961947]
                scale: [1, 0.5, 1]
                components:
                  - {type: BoxCollider, size: [2, 1, 2]}
              - name: Crate
                position: [0, -30, 0]
                components:
                  - {type: RigidBody}
                  - {type: BoxCollider}
              - name: Bounds
                position: [0, -40, 0]
                components:
                  - {type: BoxCollider, isTrigger: true}
            """);

        // Faults builds its loader from project.yaml, which is how a level's floors come to be
        // compared with a project setting.
        string[] faults = folder.Faults("arena/pit.yaml");

        if (accepted) Assert.Empty(faults);
        else Assert.Equal([$"arena/pit.yaml:10: /Pit: BoxCollider: the top of this floor, y = -1.58 m, is the level's lowest: physics.catchDepth ({catchDepth} m in project.yaml) must be at least 10 m below it, or bodies resting there are stopped as fallen"], faults);
    }

    /// <summary>
    /// The boot rule depends on a level's place in the lists: it applies to index 0 of a list with
    /// more than one level.
    /// </summary>
    [Fact]
    public void A_boot_level_without_its_boot_component_is_refused_and_a_single_level_list_needs_none()
    {
        // The file a.yaml is at index 1 in two lists and alone in sandbox, so it never counts as a
        // boot level. The files boot.yaml and off.yaml each open a list of two.
        using var folder = new LevelsFolder("levels:\n  arena: [arena/boot.yaml, arena/a.yaml]\n  sandbox: [arena/a.yaml]\n  runner: [arena/off.yaml, arena/a.yaml]\n");
        folder.Write("arena/boot.yaml", "objects:\n  - name: Boot\n    components:\n      - type: LvBoot\n");
        // The boot component is present but its object is inactive, so finding the type in the
        // file is not enough to satisfy the rule.
        folder.Write("arena/off.yaml", "objects:\n  - name: Boot\n    active: false\n    components:\n      - type: LvBoot\n");
        folder.Write("arena/a.yaml", "objects: []\n");

        Assert.Empty(folder.Faults("arena/boot.yaml"));
        Assert.Empty(folder.Faults("arena/a.yaml"));
        Assert.Equal(["arena/off.yaml:1: the boot level of the 'runner' list (index 0 in project.yaml) needs an active LvBoot to hand over to the level to play; without one the game stays on this level"], folder.Faults("arena/off.yaml"));
        // The same fault that the check reports also stops a real load, so such a level cannot be
        // started by skipping the check.
        Assert.Throws<LevelLoadException>(() => folder.Load("arena/off.yaml"));
    }
}
