/*
 * Walks a doll along z towards a pickup lying in its path, then checks whether the pickup was
 * taken. Each helper adds the pickup to the flat ground and starts the arena; WalkInto also holds
 * the stick forward, while users of SpearAhead set the doll moving or hold it themselves. An
 * inactive pickup object is the sign that it was taken, and the doll's gun or spear shows what it
 * gained.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>The player's doll walks into a pickup from the real template: a gun pickup is taken, other tags are passed.</summary>
public class PickupSensorTests
{
    /// <summary>
    /// The tag is the only thing that varies, so a different outcome can come only from it. The
    /// level uses three dollar signs so that single braces stay literal and only the triple ones
    /// are filled in.
    /// </summary>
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

        Assert.False(a.Scene.FindByPath("/Pickup")!.ActiveSelf);
        Assert.True(a.Scene.FindByPath("/Revealed")!.ActiveSelf);
        Assert.True(a.Player.Gun!.ActiveSelf);
        Assert.True(a.Player.GunController!.Shooting);
        Assert.True(a.Player.GunController.ShotsFired > 0);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Weapon")]
    public void Walking_into_anything_else_changes_nothing(string tag)
    {
        DollArena a = WalkInto(tag);

        // Getting beyond the pickup's z of 1.5 proves the doll met it; otherwise the unchanged
        // state below could just mean it never arrived.
        Assert.True(a.Root.Position.Z > 1.5f, $"the doll stopped at z = {a.Root.Position.Z}");
        Assert.True(a.Scene.FindByPath("/Pickup")!.ActiveSelf);
        Assert.False(a.Scene.FindByPath("/Revealed")!.ActiveSelf);
        Assert.False(a.Player.Gun!.ActiveSelf);
        Assert.False(a.Player.GunController!.Shooting);
    }

    private static DollArena SpearAhead(string template, float z = 1.5f)
    {
        // A plain raw string, so the doubled braces are ordinary text until Replace fills them,
        // with the invariant culture keeping 1.5 from becoming 1,5.
        string level = DollArena.FlatGround + """

              - name: Pickup
                template: spear-pickup
                position: [0, 0, {{z}}]
            """.Replace("{{z}}", z.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return DollArena.Create(template, ground: level).Start();
    }

    [Theory]
    [InlineData("doll")]
    [InlineData("doll-ai")]
    public void Walking_into_a_spear_pickup_puts_a_spear_in_the_hand_and_the_pickup_vanishes(string template)
    {
        DollArena a = SpearAhead(template);
        a.Run(0.3f);
        // The computer doll walks by itself; the player's needs the stick. Its gun is brought out
        // first so the test can see that taking a spear does not put it away.
        if (template == "doll")
        {
            a.Player.GrabGunPlayer();
            a.Hold(0f, 1f);
        }
        Assert.True(a.RunUntil(() => !a.Scene.FindByPath("/Pickup")!.ActiveSelf, 3f), "the pickup was not taken");

        DollBody doll = (DollBody)a.Doll;
        Assert.NotNull(doll.SpearInHand);
        // The player's spear stays in the hand until a release; the gun it carried is still out.
        if (template == "doll")
        {
            Assert.Same(doll.SpearHand!.Transform, doll.SpearInHand!.Transform.Parent);
            Assert.True(doll.Gun!.ActiveSelf);
        }
    }

    [Fact]
    public void A_held_doll_takes_no_pickup()
    {
        // At 10 m the pickup is out of reach during the 0.3 s before the hold, so it cannot be
        // taken too early.
        DollArena a = SpearAhead("doll-ai", z: 10f);
        a.Run(0.3f);
        a.Ai.MakeDollStop();
        // Moved to the held doll, 1 m below its root, since the doll can no longer walk to it.
        a.Scene.FindByPath("/Pickup")!.Transform.Position = a.Root.Position - new Vec3(0f, 1f, 0f);
        a.Run(0.5f);

        Assert.True(a.Scene.FindByPath("/Pickup")!.ActiveSelf);
        Assert.Null(a.Ai.SpearInHand);
    }
}
