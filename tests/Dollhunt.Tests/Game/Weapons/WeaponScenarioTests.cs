using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Camera;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>Arena 1 played headless with its weapons and hazards: spear, cannon, the computer dolls' fight, a hitter.</summary>
public class WeaponScenarioTests
{
    /// <summary>The hunter's bar, set back to the template's five hits: the scenarios count hits, the level tunes its own.</summary>
    private static MonsterHealthCanvas DollSideHealth(DollSideArena a)
    {
        MonsterHealthCanvas health = a.Scene.FindByPath("/MonsterRobot/Rig/HealthBar")!.GetComponent<MonsterHealthCanvas>()!;
        health.HealthAmount = 100f;
        return health;
    }

    /// <summary>Walks the player's doll into <paramref name="target"/> until <paramref name="reached"/> holds.</summary>
    private static void WalkInto(DollSideArena a, GameObject target, Func<bool> reached, float seconds = 12f)
    {
        Assert.True(a.RunUntil(() =>
        {
            if (!reached()) a.SteerToward(target.Transform.Position);
            return reached();
        }, seconds), $"the doll never reached {target.Name}; its root is at {a.Player.Root.Transform.Position}");
    }

    [Fact]
    public void A_spear_the_player_throws_at_the_monster_strikes_it_and_the_killing_throw_wins_the_level()
    {
        var a = new DollSideArena();
        a.Unarm("/SpearPickups");
        a.FreezeMonster(new Vec3(-2f, 0f, 12f));
        MonsterHealthCanvas health = DollSideHealth(a);
        for (int i = 0; i < 4; i++) health.DecreaseHealth();
        GameObject pickup = a.Scene.FindByPath("/SpearPickups/SpearPickupSouth")!;

        WalkInto(a, pickup, () => !pickup.ActiveSelf);
        SpearController spear = a.Player.SpearInHand!.GetComponent<SpearController>()!;
        Assert.Same(a.Player.SpearHand!.Transform, spear.Transform.Parent);
        Assert.False(spear.IsFlying);

        // Turn to the monster with the stick held, then let go: the release throws.
        a.RunUntil(() =>
        {
            a.SteerToward(a.Monster.Transform.Position);
            return false;
        }, 2f);
        a.LetGo();
        a.Host.Step(DollSideArena.FrameTime);
        Assert.True(spear.IsFlying);
        Assert.Null(spear.Transform.Parent);

        Assert.True(a.RunUntil(() => health.MonsterIsDead, 3f), $"the spear missed; it is at {spear.Transform.Position}");
        Assert.Contains("spear monster", a.Log);
        Assert.Contains("Monster is dead", a.Log);
        Assert.True(spear.StuckInMonster);
        Assert.Equal(SpearController.SpentLayer, spear.GameObject.Layer);
        Assert.Equal("Body", spear.Transform.Parent!.Parent!.GameObject.Name);
        // It rides on the struck part.
        Transform part = spear.Transform.Parent;
        Vec3 offset = part.InverseTransformPoint(spear.Transform.Position);
        a.Run(1f);
        Assert.True(Vec3.Distance(part.InverseTransformPoint(spear.Transform.Position), offset) < 1e-3f);
        // The arm relaxed: one frame after the throw the upper arm's spring is back to 5000; the trunk stays stiff.
        Assert.Equal(5000f, a.Player.UpperRightArm.GetComponent<ConfigurableJoint>()!.AngularYZDrive.PositionSpring);
        Assert.Equal(50000f, a.Player.Body.GetComponent<ConfigurableJoint>()!.AngularYZDrive.PositionSpring);
        Assert.True(a.RunUntil(() => a.Scene.FindByPath("/UI/WinPanel")!.ActiveSelf, 3.5f));
        // The pickup, the throw, the strike and the win each have their sound.
        Assert.Subset(new HashSet<string> { "click", "throw", "hit", "win" }, Played(a));
    }

    private static HashSet<string> Played(ArenaPlay a) => ((SilentAudio)a.Host.Audio).Played.ToHashSet();

    [Fact]
    public void Manning_a_cannon_the_player_kills_a_monster_in_its_line_of_fire_and_gets_the_doll_and_the_chase_back()
    {
        var a = new DollSideArena();
        a.Unarm("/Cannons");
        // On the west cannon's line of fire, well past the start platform.
        a.FreezeMonster(new Vec3(6f, 0f, -5.8f));
        MonsterHealthCanvas health = DollSideHealth(a);
        GameObject marker = a.Scene.FindByPath("/Cannons/CannonWest")!;
        Cannon cannon = marker.Transform.GetChild(0).GameObject.GetComponent<Cannon>()!;
        DollChaseCamera chase = a.Player.DollCamera;
        Assert.Equal(8, cannon.Balls.Count);

        WalkInto(a, marker, () => a.Player.ShootingCannon);
        a.LetGo();
        Vec3 anchor = marker.Transform.GetChild(1).Position;
        float startGap = Vec3.Distance(chase.Transform.Position, anchor);
        Assert.Equal("none", marker.Name);
        Assert.False(chase.Working);
        Assert.True(a.Player.IsGrabbed);
        Vec3 right = marker.Transform.Right;
        var spot = new Vec3(marker.Transform.Position.X + right.X * 1.5f, 0f, marker.Transform.Position.Z + right.Z * 1.5f);

        // Slid to the standing spot within the second; the joystick does nothing meanwhile.
        a.Host.Input.JoystickVertical = 1f;
        a.Host.Input.AxesHeld = true;
        a.Run(1.2f);
        a.LetGo();
        Vec3 root = a.Player.Root.Transform.Position;
        Assert.True(Vec3.Distance(new Vec3(root.X, 0f, root.Z), spot) < 0.05f, $"root at {root}, spot {spot}");
        // The camera glides toward the cannon's camera anchor.
        Assert.True(Vec3.Distance(chase.Transform.Position, anchor) < 0.5f * startGap, "the camera did not glide to the cannon");

        Assert.True(a.RunUntil(() => health.MonsterIsDead, 4f), $"the cannon left the monster at {health.MonsterHealthBar!.FillAmount}");
        Assert.True(cannon.ShotsFired >= 5);

        Assert.True(a.RunUntil(() => !a.Player.ShootingCannon, 3f), "the cannon action never ended");
        Assert.Equal("CannonCon", marker.Name);
        Assert.False(a.Player.IsGrabbed);
        Assert.Equal(1, a.Player.StopFactor);
        Assert.False(cannon.Shooting);
        // The monster is dead: the camera stays on its fall instead of going back to the chase.
        MonsterFallCamera fall = chase.GetComponent<MonsterFallCamera>()!;
        a.Host.Step(DollSideArena.FrameTime);
        Assert.True(fall.Showing);
        Assert.False(chase.Working);
        Assert.True(a.RunUntil(() => a.Scene.FindByPath("/UI/WinPanel")!.ActiveSelf, 3.5f));
        Assert.Contains("cannon", Played(a));
    }

    [Fact]
    public void On_the_doll_side_the_computer_dolls_hurt_the_monster_with_their_weapons_while_the_player_stands_still()
    {
        var a = new DollSideArena();
        // Only the dolls' weapons: no hazards.
        a.Scene.FindByPath("/DollSideStuff/Hazards")!.SetActive(false);
        MonsterHealthCanvas health = DollSideHealth(a);
        bool armed = false;

        Assert.True(a.RunUntil(() =>
        {
            armed |= a.Dolls.Any(d => d.Gun!.ActiveSelf || d.SpearInHand != null);
            return health.Hits > 0;
        }, 30f), "no computer doll hurt the monster");
        Assert.True(armed);
        Assert.True(health.MonsterHealthBar!.FillAmount < 1f);
        Assert.False(a.Player.Gun!.ActiveSelf);
    }

    [Fact]
    public void On_the_monster_side_the_computer_dolls_kill_a_monster_that_stands_still_and_the_level_is_lost()
    {
        var a = new MonsterSideArena();
        a.Scene.FindByPath("/MonsterSideStuff/Hazards")!.SetActive(false);
        MonsterHealthCanvas health = a.Scene.FindByPath("/MonsterPlayer/Rig/HealthBar")!.GetComponent<MonsterHealthCanvas>()!;
        GameObject losePanel = a.Scene.FindByPath("/UI/LosePanel")!;

        Assert.True(a.RunUntil(() => losePanel.ActiveSelf, 60f), $"the monster survived with {health.MonsterHealthBar!.FillAmount}");
        Assert.True(health.MonsterIsDead);
        Assert.False(a.Manager.InPlay);
        Assert.False(a.Scene.FindByPath("/UI/WinPanel")!.ActiveSelf);
        // The player's monster died, not the absent hunter.
        Assert.DoesNotContain("Monster is dead", a.Log);
        Assert.Equal(10f, a.Monster.MonsterPuppet!.PinDistanceFalloff);
        Assert.Contains("lose", Played(a));
    }

    [Fact]
    public void A_hitter_makes_the_carrying_monster_drop_its_doll_which_lands_and_walks_on()
    {
        var a = new DollSideArena();
        a.Unarm();
        DollAI victim = a.Dolls[0];
        Assert.True(a.RunUntil(() => victim.Head.GetComponent<FixedJoint>() != null, 30f), "the first doll was never grabbed");

        // A hitter appears where the carrying monster stands.
        GameObject hazards = a.Scene.FindByPath("/DollSideStuff/Hazards")!;
        foreach (Transform h in hazards.Transform.Children) h.GameObject.SetActive(h.GameObject.Name == "HitterNorth");
        Transform hitter = hazards.Transform.Find("HitterNorth")!;
        Vec3 hips = a.Scene.FindByPath("/MonsterRobot/Body/Hips")!.Transform.Position;
        hitter.Position = new Vec3(hips.X, 0f, hips.Z);
        hazards.SetActive(true);

        Assert.True(a.RunUntil(() => !a.Monster.Grabbing, 0.5f), "the hitter did not make the monster let go");
        Assert.False(victim.IsGrabbed);
        a.Host.Step(DollSideArena.FrameTime);
        Assert.Null(victim.Head.GetComponent<FixedJoint>());
        Assert.Equal("Doll", a.Monster.DollTargets[0].Name);
        Assert.Equal(0, a.Manager.NumberOfDeadDolls);
        // The monster would take it up again a second later; here it is left to run.
        a.Monster.CancelScheduled();

        // It falls, lands on its feet and walks on.
        bool landed = false;
        a.RunUntil(() =>
        {
            landed |= victim.Balanced && victim.Root.Transform.Position.Y < 1.3f;
            return false;
        }, 0.9f);
        Assert.True(landed, "the dropped doll did not land on its feet");
        Vec3 from = victim.Root.Transform.Position;
        a.Run(2f);
        Assert.True(Vec3.Distance(from, victim.Root.Transform.Position) > 3f, "the dropped doll did not walk on");
        Assert.True(victim.WalkForward);
    }
}
