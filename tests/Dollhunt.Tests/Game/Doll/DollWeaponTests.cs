using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>The dolls' weapon actions with the real templates on flat ground: spear, gun and cannon.</summary>
public class DollWeaponTests
{
    private const string CannonGround = DollArena.FlatGround + """

          - name: CannonMarker
            template: cannon
            position: [0, 0, 12]
          - {name: P1, position: [12, 0, 12]}
        """;

    // Found by type: a doll that mans the cannon renames its marker.
    private static Cannon CannonOf(DollArena a) => a.Scene.FindObjectOfType<Cannon>()!;

    [Fact]
    public void A_computer_doll_mans_a_free_cannon_on_its_round_fires_for_a_second_and_goes_on()
    {
        DollArena a = DollArena.Create("doll-ai", CannonGround, dollFields: new[] { "runPoints: [/CannonMarker, /P1]" }).Start();
        GameObject marker = a.Scene.FindByPath("/CannonMarker")!;
        Cannon cannon = CannonOf(a);
        cannon.CreateBullets();
        DollAI doll = a.Ai;

        Assert.True(a.RunUntil(() => marker.Name == "none", 10f), $"the doll never took the cannon; it is at {a.Root.Position}");
        Assert.True(Vec3.Distance(a.Root.Position, marker.Transform.Position) <= doll.DisToCannon + 0.2f);
        Assert.Equal(0, doll.StopFactor);
        Assert.True(doll.IsGrabbed);
        a.Run(1.1f);
        var spot = marker.Transform.Position + marker.Transform.Right * 1.5f;
        Assert.True(Vec3.Distance(new Vec3(a.Root.Position.X, 0f, a.Root.Position.Z), new Vec3(spot.X, 0f, spot.Z)) < 0.05f, $"root at {a.Root.Position}");

        Assert.True(a.RunUntil(() => marker.Name == "CannonCon", 3f), "the cannon was never freed");
        // One second of fire every 0.3 s.
        Assert.InRange(cannon.ShotsFired, 3, 5);
        Assert.False(cannon.Shooting);
        Assert.Equal(0, cannon.GameObject.Layer);
        Assert.False(doll.IsGrabbed);
        Assert.Equal(1, doll.StopFactor);
        Assert.Equal(1, doll.RunPointIndex);
    }

    [Fact]
    public void A_doll_that_finds_its_cannon_manned_moves_on_and_leaves_the_marker_s_name_alone()
    {
        DollArena a = DollArena.Create("doll-ai", CannonGround, dollFields: new[] { "runPoints: [/CannonMarker, /P1]" }).Start();
        GameObject marker = a.Scene.FindByPath("/CannonMarker")!;
        a.Run(0.5f);
        // Another doll takes the cannon while this one walks up to it.
        marker.Name = "none";

        Assert.True(a.RunUntil(() => a.Ai.RunPointIndex == 1, 10f), "the doll never moved on");
        Assert.Equal("none", marker.Name);
        Assert.Equal(0, CannonOf(a).ShotsFired);
        Assert.False(a.Ai.IsGrabbed);
    }

    [Fact]
    public void A_computer_doll_with_a_gun_walks_in_to_its_firing_distance_stands_to_fire_its_burst_then_flees()
    {
        // The arena's monster marker stands 60 m ahead (+z); the run point lies behind the doll.
        DollArena a = DollArena.Create("doll-ai", DollArena.FlatGround + "\n  - {name: Behind, position: [0, 0, -30]}",
            dollFields: new[] { "runPoints: [/Behind]", "monster: /Monster", "disToMonsterWithGun: 54" }).Start();
        a.Run(0.3f);
        DollAI doll = a.Ai;
        GunController gun = doll.GunController!;
        doll.GrabGun();
        Assert.True(doll.Gun!.ActiveSelf);

        // Out of range it walks at the monster with the gun raised and silent.
        Assert.True(a.RunUntil(() => gun.Shooting, 5f), $"the doll never fired; it is at {a.Root.Position}");
        float fromMonster = Vec3.Distance(a.Root.Position, doll.Monster!.Transform.Position);
        Assert.InRange(fromMonster, 52f, 54f);
        Assert.Equal(0, gun.ShotsFired);
        double burstStart = a.Host.Time.Time;

        // In range it stands facing the monster while the burst lasts.
        a.Run(2f);
        Assert.Equal(0, doll.StopFactor);
        Assert.True(Vec3.Angle(a.Root.Forward, Vec3.Forward) < 5f, $"facing {a.Root.Forward}");
        Assert.True(Vec3.Distance(a.Root.Position, doll.Monster.Transform.Position) > fromMonster - 1f, "the doll walked on while firing");
        Assert.True(gun.ShotsFired > 4);

        // The burst over, it puts the gun away and runs for the point behind it.
        Assert.True(a.RunUntil(() => !doll.Gun.ActiveSelf, 4f), "the gun stayed out");
        Assert.InRange(a.Host.Time.Time - burstStart, 4.95, 5.1);
        Assert.Equal(1, doll.StopFactor);
        Assert.True(a.RunUntil(() => a.Root.Forward.Z < 0f, 4f), "the doll never turned to flee");
    }

    [Fact]
    public void A_doll_held_by_the_monster_holds_its_fire_and_fires_again_once_let_go()
    {
        DollArena a = DollArena.Create("doll-ai", DollArena.FlatGround + "\n  - {name: Behind, position: [0, 0, -30]}",
            dollFields: new[] { "runPoints: [/Behind]", "monster: /Monster", "disToMonsterWithGun: 70" }).Start();
        a.Run(0.3f);
        DollAI doll = a.Ai;
        GunController gun = doll.GunController!;
        doll.GrabGun();
        a.Run(1f);
        Assert.True(gun.ShotsFired > 0);

        doll.MakeDollStop();
        long held = gun.ShotsFired;
        a.Run(1.5f);
        Assert.Equal(held, gun.ShotsFired);
        Assert.True(gun.Shooting);

        doll.MakeDollRun();
        a.Run(0.5f);
        Assert.True(gun.ShotsFired > held, "the gun stayed silent after the doll was let go");
    }

    [Fact]
    public void A_computer_doll_within_range_turns_to_the_monster_before_it_throws_relaxes_its_arm_later_and_flees()
    {
        DollArena a = DollArena.Create("doll-ai", DollArena.FlatGround + "\n  - {name: Behind, position: [0, 0, -30]}",
            dollFields: new[] { "runPoints: [/Behind]", "monster: /Monster", "disToMonster: 70" }).Start();
        // Turning toward the point behind it, the doll no longer faces the monster.
        a.Run(0.8f);
        DollAI doll = a.Ai;
        Assert.True(Vec3.Angle(a.Root.Forward, Vec3.Forward) > 10f, $"facing {a.Root.Forward}");
        doll.GrabSpear();
        SpearController spear = doll.SpearInHand!.GetComponent<SpearController>()!;
        Assert.False(spear.IsFlying);
        Vec3 stand = a.Root.Position;

        // It stands and turns, then throws along its facing and a little up, whatever the arm's pose.
        Assert.True(a.RunUntil(() => spear.IsFlying, 3f), "the spear was never thrown");
        Assert.True(Vec3.Distance(a.Root.Position, stand) < 1f, $"the doll walked from {stand} to {a.Root.Position}");
        Assert.Null(spear.Transform.Parent);
        Vec3 flight = -spear.Transform.Forward;
        Assert.True(Vec3.Angle(new Vec3(flight.X, 0f, flight.Z), Vec3.Forward) < 6f, $"flight {flight}");
        Assert.InRange(flight.Y, 0.1f, 0.3f);
        // The throw pose for half a second, then the rest pose (and the arm's spring at 500).
        var throwPose = new Quat(0.4f, 0.1f, 0f, 1f);
        Quat rest = doll.UpperRightArmTarget;
        Assert.Equal(throwPose, a.Joint(DollPart.UpperRightArm).TargetRotation);
        a.Run(0.45f);
        Assert.Equal(throwPose, a.Joint(DollPart.UpperRightArm).TargetRotation);
        Assert.True(spear.IsFlying, $"the spear stopped at {spear.Transform.Position}");
        a.Run(0.1f);
        Assert.Equal(rest, a.Joint(DollPart.UpperRightArm).TargetRotation);
        Assert.Equal(500f, a.Joint(DollPart.UpperRightArm).AngularYZDrive.PositionSpring);
        // The body's spring is not touched by the computer doll's spear.
        Assert.Equal(1500f, a.Joint(DollPart.Body).AngularYZDrive.PositionSpring);
        // It runs for the point behind it.
        Assert.Equal(1, doll.StopFactor);
        Assert.True(a.RunUntil(() => a.Root.Forward.Z < 0f, 4f), "the doll never turned to flee");
    }

    [Fact]
    public void The_player_s_spear_stays_in_the_hand_until_the_pointer_is_let_go_and_only_the_newest_of_two_is_thrown()
    {
        DollArena a = DollArena.Create().Start();
        a.Run(0.3f);
        DollController doll = a.Player;
        DollSensorPlayer sensor = a.Scene.FindObjectOfType<DollSensorPlayer>()!;
        a.Host.Input.PressButton(0);
        sensor.StartSequence(doll.GrabSpearPlayer());
        SpearController first = doll.SpearInHand!.GetComponent<SpearController>()!;
        a.Run(0.5f);
        sensor.StartSequence(doll.GrabSpearPlayer());
        SpearController second = doll.SpearInHand!.GetComponent<SpearController>()!;
        Assert.Equal(50000f, a.Joint(DollPart.Body).AngularYZDrive.PositionSpring);
        a.Run(1.5f);
        Assert.False(first.IsFlying);
        Assert.False(second.IsFlying);
        Assert.Same(doll.SpearHand!.Transform, second.Transform.Parent);

        a.Host.Input.ReleaseButton(0);
        a.Host.Step(DollArena.FrameTime);
        Assert.True(second.IsFlying);
        Assert.False(first.IsFlying);
        Assert.Same(doll.SpearHand.Transform, first.Transform.Parent);
        a.Host.Step(DollArena.FrameTime);
        Assert.False(doll.SpearIsFired);
        Assert.Equal(5000f, a.Joint(DollPart.UpperRightArm).AngularYZDrive.PositionSpring);
        Assert.Equal(50000f, a.Joint(DollPart.Body).AngularYZDrive.PositionSpring);
        // It flies along the doll's facing, a little up.
        Vec3 flight = -second.Transform.Forward;
        Assert.True(Vec3.Angle(new Vec3(flight.X, 0f, flight.Z), a.Root.Forward) < 15f, $"flight {flight}, facing {a.Root.Forward}");
    }

    [Fact]
    public void The_player_slides_to_a_cannon_s_standing_spot_and_faces_along_the_marker_s_right_axis()
    {
        DollArena a = DollArena.Create(ground: DollArena.FlatGround + """

              - name: CannonMarker
                template: cannon
                position: [10, 0, 0]
            """).Start();
        a.Run(0.3f);
        DollController doll = a.Player;
        GameObject marker = a.Scene.FindByPath("/CannonMarker")!;
        float rootY = doll.Root.GetComponent<RigidBody>()!.Position.Y;
        DollSensorPlayer sensor = a.Scene.FindObjectOfType<DollSensorPlayer>()!;
        sensor.StartSequence(doll.TrackTheCannonPlayer(marker.Transform));
        Assert.Equal("none", marker.Name);

        a.Run(1.1f);
        Vec3 root = doll.Root.Transform.Position;
        Assert.True(Vec3.Distance(root, new Vec3(11.5f, rootY, 0f)) < 0.05f, $"root at {root}");
        a.Run(1f);
        Assert.True(Vec3.Angle(doll.Root.Transform.Forward, Vec3.Right) < 10f, $"facing {doll.Root.Transform.Forward}");
        Assert.True(a.RunUntil(() => marker.Name == "CannonCon", 4f));
        Assert.False(doll.IsGrabbed);
        Assert.True(doll.DollCamera.Working);
    }

    public enum CutShort { SequencesStopped, Caught, SwitchedOff }

    // A doll cut short while it mans the cannon gives it back: otherwise the marker stays "none" and no doll can
    // man that cannon again for the rest of the level.
    [Theory]
    [InlineData(CutShort.SequencesStopped, 0.3f)]
    [InlineData(CutShort.SequencesStopped, 2.1f)]
    [InlineData(CutShort.Caught, 0.3f)]
    [InlineData(CutShort.Caught, 2.1f)]
    [InlineData(CutShort.SwitchedOff, 2.1f)]
    public void A_doll_cut_short_while_manning_frees_the_cannon_for_the_next_doll(CutShort how, float after)
    {
        DollArena a = DollArena.Create("doll-ai", CannonGround, dollFields: new[] { "runPoints: [/CannonMarker, /P1]" }).Start();
        GameObject marker = a.Scene.FindByPath("/CannonMarker")!;
        Cannon cannon = CannonOf(a);
        cannon.CreateBullets();
        int layerBefore = cannon.GameObject.Layer;
        DollAI doll = a.Ai;
        Assert.True(a.RunUntil(() => marker.Name == "none", 10f), "the doll never took the cannon");
        a.Run(after);
        Assert.Equal("none", marker.Name);
        Assert.Equal(after > 2f, cannon.Shooting);

        switch (how)
        {
            case CutShort.SequencesStopped: doll.StopAllSequences(); break;
            // The Monster's catch: held where it stands.
            case CutShort.Caught: doll.MakeDollStop(); break;
            case CutShort.SwitchedOff: doll.GameObject.SetActive(false); break;
        }
        Assert.Equal("CannonCon", marker.Name);
        Assert.False(cannon.Shooting);
        Assert.Equal(layerBefore, cannon.GameObject.Layer);
        Assert.Equal(1, doll.StopFactor);
        int shots = cannon.ShotsFired;
        a.Run(1f);
        Assert.Equal(shots, cannon.ShotsFired);
        if (how == CutShort.SwitchedOff) return;
        // Caught, the doll stays in the monster's hold until let go, its patrol on to the next run point.
        if (how == CutShort.Caught)
        {
            Assert.True(doll.IsGrabbed);
            Assert.Equal(1, doll.RunPointIndex);
        }

        // The next doll to come (this one, let go and on its round again) mans it and fires.
        doll.MakeDollRun();
        if (how == CutShort.SequencesStopped) doll.StartSequence(doll.FindTheRunPoint());
        Assert.True(a.RunUntil(() => marker.Name == "none", 20f), "the cannon was never manned again");
        Assert.True(a.RunUntil(() => marker.Name == "CannonCon", 5f), "the second manning never ended");
        Assert.True(cannon.ShotsFired > shots);
    }

    [Fact]
    public void The_player_caught_while_manning_gives_the_cannon_and_the_camera_back_and_stays_held()
    {
        DollArena a = DollArena.Create(ground: DollArena.FlatGround + """

              - name: CannonMarker
                template: cannon
                position: [0, 0, 0]
            """).Start();
        GameObject marker = a.Scene.FindByPath("/CannonMarker")!;
        Cannon cannon = CannonOf(a);
        cannon.CreateBullets();
        DollController doll = a.Player;
        a.Run(2.3f);
        Assert.True(cannon.Shooting);
        Assert.False(doll.DollCamera.Working);

        doll.MakeDollPlayerStop();
        Assert.Equal("CannonCon", marker.Name);
        Assert.False(cannon.Shooting);
        Assert.False(doll.ShootingCannon);
        Assert.True(doll.DollCamera.Working);
        // Nothing of the manning lets the doll go from the monster's hold later.
        a.Run(5f);
        Assert.True(doll.IsGrabbed);
    }

    [Theory]
    [InlineData("CannonCon", true)]
    [InlineData("none", false)]
    public void The_player_mans_a_cannon_only_when_no_other_doll_mans_it(string markerName, bool mans)
    {
        // The marker stands where the player's doll stands: its trigger is entered on the first physics tick.
        DollArena a = DollArena.Create(ground: DollArena.FlatGround + """

              - name: CannonMarker
                template: cannon
                position: [0, 0, 0]
            """);
        GameObject marker = a.Scene.FindByPath("/CannonMarker")!;
        // "none": a computer doll mans it.
        marker.Name = markerName;
        a.Start();
        a.Run(0.3f);
        Assert.Equal(mans, a.Player.ShootingCannon);
        Assert.Equal(mans, a.Player.IsGrabbed);
        Assert.Equal("none", marker.Name);
        Assert.Equal(0, CannonOf(a).ShotsFired);
    }
}
