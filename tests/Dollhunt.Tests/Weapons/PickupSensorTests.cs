/*
 * Walks the doll into a gun pickup built from the real template and checks what changes. WalkInto
 * builds the level, runs it and returns the arena after the walk, so the tests only read the final
 * state. Both tests share the same layout and differ in the pickup's tag alone, which ties any
 * difference in outcome to that tag.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Ragdoll;

namespace Dollhunt.Tests.Weapons;

/// <summary>The player's doll walks into a pickup from the real template: a gun pickup is taken, other tags are passed.</summary>
public class PickupSensorTests
{
    private static DollArena WalkInto(string tag)
    {
        // Revealed stands for the object the pickup's activator shows, apart from the doll's own gun.
        string level = DollArena.FlatGround + $$$"""

              - name: Revealed
                active: false
              - name: Pickup
                template: gun-pickup
                tag: {{{tag}}}
                position: [0, 0, 1.5]
                overrides:
                  - {component: GunActivator, fields: {gun: /Revealed}}
            """;
        // The text continues FlatGround's list: its blank first line supplies the line break, and
        // the closing quotes' position leaves two spaces before each dash.
        DollArena a = DollArena.Create(ground: level).Start();
        a.Run(0.3f);
        a.Hold(0f, 1f);
        a.Run(2.5f);
        return a;
    }

    [Fact]
    public void Walking_into_a_gun_pickup_takes_it_arms_the_doll_and_shows_what_the_pickup_stands_for()
    {
        DollArena a = WalkInto("Gun");

        Assert.False(a.Scene.FindByPath("/Pickup")!.activeSelf);
        Assert.True(a.Scene.FindByPath("/Revealed")!.activeSelf);
        Assert.True(a.Player.gun!.activeSelf);
        Assert.True(a.Player.gunController!.Shooting);
        Assert.True(a.Player.gunController.ShotsFired > 0);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Weapon")]
    public void Walking_into_anything_else_changes_nothing(string tag)
    {
        DollArena a = WalkInto(tag);

        // Passing the pickup's z of 1.5 proves the doll really got there; without this, the
        // unchanged state below would also hold for a doll that never moved.
        Assert.True(a.Root.position.z > 1.5f, $"the doll stopped at z = {a.Root.position.z}");
        Assert.True(a.Scene.FindByPath("/Pickup")!.activeSelf);
        Assert.False(a.Scene.FindByPath("/Revealed")!.activeSelf);
        Assert.False(a.Player.gun!.activeSelf);
        Assert.False(a.Player.gunController!.Shooting);
    }
}
