/*
 * Loads one large valid level, built from the Level, Marker and Leaf texts, and checks the
 * resulting scene from several sides: objects, field values, references, template instances and
 * nested templates. The Load helper writes the three files, requires that the check finds no
 * fault, and returns the host with its active scene. Each test that uses it loads its own copy, so
 * tests share the texts but no objects. The last three tests use small inputs of their own for
 * creation hooks, project settings and finding the levels folder.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>A good level file: every kind of value, references, templates with overrides, nested children.</summary>
public sealed class LevelRoundTripTests
{
    /// <summary>
    /// Several tests read this text, so a change here can reach beyond one of them. References
    /// point forward on purpose: Hub names /Other, and Other names /Doll/Tip, an object that exists
    /// only once the marker template has been expanded. In Doll's overrides an entry without a path
    /// applies to the instance's root, and one with a path to an object inside it.
    /// </summary>
    private const string Level = """
        objects:
          - name: Ground
            layer: Ground
            tag: Floor
            position: [0, -0.5, 0]
            rotation: [0, 90, 0]
            scale: [2, 1, 2]
            components:
              - type: BoxCollider
                size: [60, 1, 60]
            children:
              - name: Marker
                position: [0, 1, 0]
                active: false
                children:
                  - name: Deep
                    rotation: [0, 0, 0, 2]
          - name: Hub
            components:
              - type: LvProbe
                speed: 2.5
                range: -.inf
                count: -3
                flag: true
                label: "hello: world"
                mode: Fly
                offset: [1, 2, 3]
                size: [640, 120]
                turn: [0.1, 0.2, 0.3, 0.4]
                tint: [0.5, 0.25, 0]
                drive: {positionSpring: 300, maximumForce: .inf}
                limit: {limit: -45}
                weights: [1, 2.5]
                steps: [3, 4]
                points: [[1, 0, 0], [0, 1, 0]]
                target: /Ground/Marker/Deep
                anchor: /Ground/Marker
                partner: /Other
                collider: /Ground
                group: [/Ground, /Other, ~]
                partners: [/Other:LvProbe, /Hub]
                spawn: marker
                gain: 7
          - name: Other
            components:
              - type: LvProbe
                partner: /Doll/Tip:LvProbe
                target: /Doll/Tip
          - name: Doll
            template: marker
            position: [5, 0, 0]
            layer: Player_1
            overrides:
              - component: LvProbe
                fields:
                  speed: 9
                  anchor: ./Tip
              - path: Tip
                active: false
                component: LvProbe
                fields:
                  label: overridden
              - path: Tip
                components:
                  - {type: BoxCollider, isTrigger: true}
                  - {type: LvProbe, label: added, target: ./Tip/End}
            components:
              - type: SphereCollider
            children:
              - name: Extra
        """;

    /// <summary>
    /// Used in two ways: Doll instantiates it, and Hub's spawn field refers to it as a template.
    /// Its End child is itself an instance of leaf, which gives templates nested two deep.
    /// </summary>
    private const string Marker = """
        # A template: one root object.
        name: Marker
        components:
          - type: LvProbe
            speed: 1
            label: from template
            target: ./Tip/End
            partner: ./Tip
        children:
          - name: Tip
            components:
              - type: LvProbe
                label: tip
                target: .
            children:
              - name: End
                template: leaf
        """;

    /// <summary>
    /// The "./" has to mean this file's own root even when leaf is placed inside marker inside the
    /// level.
    /// </summary>
    private const string Leaf = """
        name: Leaf
        components:
          - type: LvProbe
            label: leaf
            target: ./
        """;

    /// <summary>
    /// Builds the scene for the tests that read the shared texts.
    /// </summary>
    private static (GameHost Host, Scene Scene) Load(LevelsFolder folder)
    {
        // Both templates must be on disk before the check and the load below, which resolve the
        // names marker and leaf.
        folder.Write("templates/marker.yaml", Marker);
        folder.Write("templates/leaf.yaml", Leaf);
        folder.Write("arena/good.yaml", Level);
        // Checking first makes a broken sample fail with its printed faults, which say more than
        // an exception from the load.
        Assert.Empty(folder.Faults("arena/good.yaml"));
        // This host has good.yaml as its only level, so the level lists in project.yaml play no
        // part.
        GameHost host = folder.Load("arena/good.yaml");
        return (host, host.ActiveScene!);
    }

    [Fact]
    public void Objects_get_names_layers_tags_transforms_and_active_flags()
    {
        using var folder = new LevelsFolder();
        var (_, scene) = Load(folder);

        GameObject ground = scene.FindByPath("/Ground")!;
        // The number comes from the layers table in DefaultProject, where 9 is Ground.
        Assert.Equal(9, ground.Layer);
        Assert.Equal("Floor", ground.Tag);
        Assert.True(ground.Transform.LocalPosition == new Vec3(0, -0.5f, 0));
        // Three numbers are read as Euler angles in degrees, four as a quaternion. The comparison
        // is by angle, since the conversion may leave small rounding differences.
        Assert.True(Quat.Angle(ground.Transform.LocalRotation, Quat.Euler(0, 90, 0)) < 0.01f);
        Assert.True(ground.Transform.LocalScale == new Vec3(2, 1, 2));
        Assert.True(ground.GetComponent<BoxCollider>()!.Size == new Vec3(60, 1, 60));

        GameObject marker = scene.FindByPath("/Ground/Marker")!;
        Assert.False(marker.ActiveSelf);
        Assert.Equal(ground.Transform, marker.Transform.Parent);
        GameObject deep = scene.FindByPath("/Ground/Marker/Deep")!;
        // ActiveSelf is an object's own flag, so Deep stays true under the inactive Marker.
        Assert.True(deep.ActiveSelf);
        Assert.Equal(Quat.Identity, deep.Transform.LocalRotation); // [0, 0, 0, 2] normalised
        // Objects follow the file's order, each parent before its children. Inside Doll the
        // template's Tip and End come before Extra, which the level adds. Instances take the name
        // given where they are placed: Doll and End, not Marker and Leaf.
        Assert.Equal(["Ground", "Marker", "Deep", "Hub", "Other", "Doll", "Tip", "End", "Extra"], scene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Fields_of_every_kind_are_set()
    {
        using var folder = new LevelsFolder();
        var (_, scene) = Load(folder);
        LvProbe p = scene.FindByPath("/Hub")!.GetComponent<LvProbe>()!;

        Assert.Equal(2.5f, p.Speed);
        // Infinity is accepted because the field carries AllowInfinity.
        Assert.Equal(double.NegativeInfinity, p.Range);
        Assert.Equal(-3, p.Count);
        Assert.True(p.Flag);
        Assert.Equal("hello: world", p.Label);
        Assert.Equal(LvMode.Fly, p.Mode);
        Assert.True(p.Offset == new Vec3(1, 2, 3));
        Assert.Equal(new Vec2(640, 120), p.Size);
        Assert.Equal(new Quat(0.1f, 0.2f, 0.3f, 0.4f), p.Turn); // raw, not normalised
        // Three numbers are enough for a colour; alpha is then 1.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), p.Tint);
        Assert.Equal(300, p.Drive.PositionSpring);
        Assert.Equal(2, p.Drive.PositionDamper); // not written: kept from the field's default
        Assert.Equal(float.PositiveInfinity, p.Drive.MaximumForce);
        Assert.Equal(-45, p.Limit.Limit);
        Assert.Equal([1f, 2.5f], p.Weights);
        Assert.Equal([3, 4], p.Steps);
        Assert.Equal(2, p.Points.Count);
        // Gain is a property with a public setter, so level files can set properties as well as
        // fields.
        Assert.Equal(7, p.Gain);
        // The template's name is the lower-case one used to refer to it, not its root object's
        // name, Marker.
        Assert.Equal("marker", p.Spawn!.Name);
    }

    [Fact]
    public void References_lead_to_objects_transforms_and_components()
    {
        using var folder = new LevelsFolder();
        var (_, scene) = Load(folder);
        GameObject hub = scene.FindByPath("/Hub")!, other = scene.FindByPath("/Other")!, ground = scene.FindByPath("/Ground")!;
        LvProbe p = hub.GetComponent<LvProbe>()!;

        Assert.Same(scene.FindByPath("/Ground/Marker/Deep"), p.Target);
        // The same kind of path gives an object, its transform or one of its components, depending
        // on the type of the field it is written to.
        Assert.Same(scene.FindByPath("/Ground/Marker")!.Transform, p.Anchor);
        Assert.Same(other.GetComponent<LvProbe>(), p.Partner);
        Assert.Same(ground.GetComponent<BoxCollider>(), p.Collider);
        // The "~" becomes a null item and keeps its place. It is allowed because the list's items
        // are declared as GameObject?.
        Assert.Equal(new GameObject?[] { ground, other, null }, p.Group);
        // A component may be named after a colon or left to the field's type: /Other:LvProbe and
        // /Hub both lead to an LvProbe.
        Assert.Equal([other.GetComponent<LvProbe>()!, p], p.Partners);
        Assert.Same(scene.FindByPath("/Doll/Tip")!.GetComponent<LvProbe>(), other.GetComponent<LvProbe>()!.Partner);
    }

    [Fact]
    public void Template_instances_take_overrides_extra_components_children_and_relative_references()
    {
        using var folder = new LevelsFolder();
        var (_, scene) = Load(folder);
        GameObject doll = scene.FindByPath("/Doll")!;
        GameObject tip = scene.FindByPath("/Doll/Tip")!;
        GameObject end = scene.FindByPath("/Doll/Tip/End")!;
        LvProbe root = doll.GetComponent<LvProbe>()!;

        // The layer written on the instance applies to the template's root: Player_1 is 10 in
        // DefaultProject.
        Assert.Equal(10, doll.Layer);
        Assert.True(Vec3.Approximately(doll.Transform.Position, new Vec3(5, 0, 0)));
        Assert.Equal(9, root.Speed);                  // overridden
        Assert.Equal("from template", root.Label);    // kept
        Assert.Same(end, root.Target);                // ./Tip/End
        Assert.Same(tip.GetComponent<LvProbe>(), root.Partner);
        Assert.Same(tip.Transform, root.Anchor);      // ./Tip in the level's override: relative to the instance
        // Components and children listed on the instance are added to the template's own; the
        // LvProbe read above is still there.
        Assert.NotNull(doll.GetComponent<SphereCollider>());
        Assert.NotNull(scene.FindByPath("/Doll/Extra"));

        // One override entry changes both the object's active flag and a field of its component.
        Assert.False(tip.ActiveSelf);
        Assert.Equal("overridden", tip.GetComponent<LvProbe>()!.Label);
        Assert.Same(doll, tip.GetComponent<LvProbe>()!.Target); // "." in marker.yaml is the marker's root: the instance
        // Components added inside the instance come after the template's and resolve ./ from the instance.
        Assert.True(tip.GetComponent<BoxCollider>()!.IsTrigger);
        // Tip has two LvProbes: index 0 from the template and index 1 from the override, so the
        // index depends on added components coming last.
        LvProbe added = tip.GetComponents<LvProbe>()[1];
        Assert.Equal("added", added.Label);
        Assert.Same(end, added.Target);
    }

    [Fact]
    public void Nested_template_paths_are_relative_to_their_own_root()
    {
        using var folder = new LevelsFolder();
        var (_, scene) = Load(folder);
        GameObject end = scene.FindByPath("/Doll/Tip/End")!;

        LvProbe leaf = end.GetComponent<LvProbe>()!;
        Assert.Equal("leaf", leaf.Label);
        // The level's "./Tip" starts at Doll, while this one starts at End: the starting point
        // belongs to the file in which the path is written.
        Assert.Same(end, leaf.Target); // "./" in leaf.yaml is the leaf instance
    }

    /// <summary>
    /// LvCreationProbe copies its fields inside OnCreate, so the values checked here are those
    /// present at that moment and not ones set later.
    /// </summary>
    [Fact]
    public void Fields_are_set_before_creation_hooks_run()
    {
        using var folder = new LevelsFolder();
        folder.Write("arena/hooks.yaml", """
            objects:
              - name: First
                components:
                  - type: LvCreationProbe
                    value: 4
                    other: /Second
                    sibling: /Second:LvProbe
              - name: Second
                components:
                  - type: LvProbe
            """);
        // The load runs the creation hooks, so the probe's records are complete when it returns.
        GameHost host = folder.Load("arena/hooks.yaml");
        LvCreationProbe probe = host.ActiveScene!.FindByPath("/First")!.GetComponent<LvCreationProbe>()!;

        Assert.True(probe.WasCreated);
        Assert.Equal(4, probe.ValueAtCreate);
        Assert.Same(host.ActiveScene.FindByPath("/Second"), probe.OtherAtCreate);
        // First stands before Second in the file, so a non-null sibling shows that later objects
        // and their components already exist when the first hook runs.
        Assert.NotNull(probe.SiblingAtCreate);
    }

    [Fact]
    public void Project_settings_name_layers_set_collisions_physics_and_level_lists()
    {
        using var folder = new LevelsFolder();
        // These replace the sample levels that LevelsFolder wrote; arena-01 gets an object so that
        // the load below can be recognised.
        folder.Write("arena/boot.yaml", "objects: []\n");
        folder.Write("arena/arena-01.yaml", "objects:\n  - name: Placeholder\n");
        ProjectSettings project = folder.Project();
        GameHost host = project.CreateHost(Dollhunt.Engine.Storage.PreferencesStore.InMemory(), project.CreateLoader(folder.Registry));

        Assert.Equal(9, host.Layers.NameToLayer("Ground"));
        // Layers 6 and 10 are the ignored pair Spear and Player_1. The next line shows that Spear
        // still collides with Ground, a pair not listed.
        Assert.False(host.Layers.ShouldCollide(6, 10));
        Assert.True(host.Layers.ShouldCollide(6, 9));
        Assert.Equal(0.02f, host.Time.PhysicsStepTime);
        Assert.Equal(4, host.PhysicsSettings.Substeps);
        // Level names are file names without folder or extension, in the order of the arena list.
        Assert.Equal(["boot", "arena-01"], host.Levels.Select(l => l.Name));
        Assert.Empty(project.LevelList("runner"));

        // Index 1 is the second entry of that list, so the boot level is passed over.
        host.LoadLevel(1);
        Assert.Equal("arena-01", host.ActiveScene!.Name);
        Assert.NotNull(host.ActiveScene.FindByPath("/Placeholder"));
    }

    [Fact]
    public void Levels_folder_is_found_explicitly_or_by_walking_up()
    {
        using var folder = new LevelsFolder();
        Assert.Equal(folder.Path, ProjectSettings.FindLevelsFolder(folder.Path));
        // This relies on the system's temp folder not being a levels folder itself.
        Assert.Throws<DirectoryNotFoundException>(() => ProjectSettings.FindLevelsFolder(Path.GetTempPath()));
        // The test binaries sit inside the repository, whose levels/ folder has a project.yaml.
        Assert.True(File.Exists(Path.Combine(ProjectSettings.FindLevelsFolder(), ProjectSettings.FileName)));
    }
}
