/*
 * Checks what Template.Instantiate produces, using YAML that each test writes into its own
 * LevelsFolder. Templates are reached either through the LvSpawner on a loaded Gun or through the
 * loader's GetTemplate. LvCreationProbe supplies the evidence about timing, since it copies its
 * fields when its creation hook runs. The failure cases compare the full text of the single fault,
 * which includes file and line.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>Templates created into a running level: complete before their creation hooks, placed, cached.</summary>
public sealed class TemplateInstantiationTests
{
    /// <summary>
    /// Writes both files before loading, because Gun names the bullet template. The template holds
    /// three forms of reference: /Target leads into the level, ./Core:LvProbe names a component on
    /// a child, and the dot on Core means the root of the instance.
    /// </summary>
    private static GameHost LiveLevel(LevelsFolder folder)
    {
        folder.Write("templates/bullet.yaml", """
            name: Bullet
            components:
              - type: LvCreationProbe
                value: 12
                other: /Target
                sibling: ./Core:LvProbe
            children:
              - name: Core
                components:
                  - type: LvProbe
                    target: .
            """);
        folder.Write("arena/live.yaml", """
            objects:
              - name: Gun
                components:
                  - type: LvSpawner
                    spawn: bullet
              - name: Target
            """);
        return folder.Load("arena/live.yaml");
    }

    [Fact]
    public void Creation_hook_sees_every_field_and_the_final_pose()
    {
        using var folder = new LevelsFolder();
        GameHost host = LiveLevel(folder);
        Scene scene = host.ActiveScene!;
        Template bullet = scene.FindByPath("/Gun")!.GetComponent<LvSpawner>()!.Spawn!;

        // The pose goes in with the call, so PositionAtCreate matches only if the object was
        // placed before its hook ran.
        GameObject b = bullet.Instantiate(scene, new Vec3(3, 4, 5), Quat.Euler(0, 90, 0));

        LvCreationProbe probe = b.GetComponent<LvCreationProbe>()!;
        Assert.True(probe.WasCreated);
        Assert.True(probe.ActiveAtCreate);
        Assert.Equal(12, probe.ValueAtCreate);
        Assert.Same(scene.FindByPath("/Target"), probe.OtherAtCreate);
        Assert.Same(b.Transform.Find("Core")!.GameObject.GetComponent<LvProbe>(), probe.SiblingAtCreate);
        Assert.True(Vec3.Approximately(probe.PositionAtCreate, new Vec3(3, 4, 5)));
        Assert.True(b.ActiveSelf);
        // The dot was written on the child Core, yet it resolves to the bullet's root and not to
        // Core itself.
        Assert.Same(b, b.Transform.Find("Core")!.GameObject.GetComponent<LvProbe>()!.Target);
    }

    [Fact]
    public void Instances_are_independent_and_the_template_is_cached()
    {
        using var folder = new LevelsFolder();
        GameHost host = LiveLevel(folder);
        Scene scene = host.ActiveScene!;
        LvSpawner gun = scene.FindByPath("/Gun")!.GetComponent<LvSpawner>()!;

        // SpawnOne uses Spawned as the x position before raising it, so the bullets land at x = 0
        // and x = 1.
        gun.SpawnOne();
        gun.SpawnOne();

        GameObject[] bullets = scene.Objects.Where(o => o.Name == "Bullet").ToArray();
        Assert.Equal(2, bullets.Length);
        // Each bullet must refer to the Core below itself; a shared reference would tie the two
        // instances together.
        Assert.NotSame(bullets[0].GetComponent<LvCreationProbe>()!.Sibling, bullets[1].GetComponent<LvCreationProbe>()!.Sibling);
        Assert.True(Vec3.Approximately(bullets[1].Transform.Position, new Vec3(1, 0, 0)));
        Assert.Equal(["created Bullet value=12", "created Bullet value=12"], host.Log.Lines);
    }

    [Fact]
    public void An_inactive_template_stays_inactive_and_runs_no_hook()
    {
        using var folder = new LevelsFolder();
        folder.Write("templates/effect.yaml", "name: Effect\nactive: false\ncomponents:\n  - type: LvCreationProbe\n    value: 2\n");
        folder.Write("arena/a.yaml", "objects:\n  - name: A\n");
        LevelLoader loader = folder.Loader();
        GameHost host = folder.Load("arena/a.yaml", loader);

        GameObject e = loader.GetTemplate("effect").Instantiate(host.ActiveScene!, Vec3.Zero, Quat.Identity);

        Assert.False(e.ActiveSelf);
        Assert.False(e.GetComponent<LvCreationProbe>()!.WasCreated);
        // Activation runs the hook that was held back, and by then the template's value of 2 is in
        // place.
        e.SetActive(true);
        Assert.Equal(2, e.GetComponent<LvCreationProbe>()!.ValueAtCreate);
    }

    [Fact]
    public void A_path_into_the_level_that_leads_nowhere_creates_nothing()
    {
        using var folder = new LevelsFolder();
        // The target entry is the fourth line of this YAML, after name, components and type, which
        // is where the 4 in the expected fault comes from.
        folder.Write("templates/seeker.yaml", "name: Seeker\ncomponents:\n  - type: LvProbe\n    target: /Missing\n");
        folder.Write("arena/a.yaml", "objects:\n  - name: A\n");
        LevelLoader loader = folder.Loader();
        GameHost host = folder.Load("arena/a.yaml", loader);
        // Counted before the attempt, so that a partly built Seeker left behind in the scene would
        // show.
        int before = host.ActiveScene!.Objects.Count;

        var e = Assert.Throws<LevelLoadException>(() => loader.GetTemplate("seeker").Instantiate(host.ActiveScene, Vec3.Zero, Quat.Identity));

        Assert.Equal("templates/seeker.yaml:4: Seeker: LvProbe.target: '/Missing': no object at /Missing in the level", e.Faults.Single().ToString());
        Assert.Equal(before, host.ActiveScene.Objects.Count);
    }

    [Fact]
    public void A_missing_template_is_a_clear_error()
    {
        using var folder = new LevelsFolder();
        var e = Assert.Throws<LevelLoadException>(() => folder.Loader().GetTemplate("nothing"));
        Assert.Equal("templates/nothing.yaml:1: no template 'nothing' (templates/nothing.yaml not found)", e.Faults.Single().ToString());
    }
}
