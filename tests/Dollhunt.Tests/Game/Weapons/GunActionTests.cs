/*
 * Drives a standing doll through its gun pickup and checks joint targets, muzzle direction, shot
 * times and the moment the gun goes away. Each test starts from StandingDoll, calls GrabGunPlayer
 * and then advances the arena by set spans, so the expected times count from the pickup. ShotTimes
 * turns the gun's running shot count into a list of times. The last test fires nothing and checks
 * the joint springs instead.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Game.Doll;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>The player's doll takes up its gun: the raised arm, the five-second burst and putting the gun away.</summary>
public class GunActionTests
{
    private const float Frame = DollArena.FrameTime;

    private static DollArena StandingDoll()
    {
        DollArena a = DollArena.Create().Start();
        a.Run(0.5f);
        return a;
    }

    /// <summary>Seconds after the call at which each bullet left, over <paramref name="seconds"/>.</summary>
    private static List<float> ShotTimes(DollArena a, GunController gun, float seconds, Action? afterFrame = null)
    {
        var times = new List<float>();
        // Counting starts from the shots already fired, so a list taken during a second burst
        // holds none of the first one's.
        long fired = gun.ShotsFired;
        a.Run(seconds, t =>
        {
            afterFrame?.Invoke();
            // Catches up with the counter after each frame: two shots within one frame would be
            // listed twice with the same time, so the list's length still equals the shots fired.
            for (; fired < gun.ShotsFired; fired++) times.Add(t);
        });
        return times;
    }

    [Fact]
    public void Taking_the_gun_raises_the_arm_level_with_the_facing_and_five_seconds_later_puts_gun_and_arm_back()
    {
        DollArena a = StandingDoll();
        DollController doll = a.Player;
        // Read before the pickup overwrites the targets, because the end of the test expects
        // exactly these values back.
        Quat bodyRest = a.Joint(DollPart.Body).TargetRotation;
        Quat upperRest = a.Joint(DollPart.UpperRightArm).TargetRotation;
        Quat lowerRest = a.Joint(DollPart.LowerRightArm).TargetRotation;
        Assert.False(doll.Gun!.ActiveSelf);

        doll.GrabGunPlayer();

        Assert.True(doll.Gun.ActiveSelf);
        // Raw targets, exactly as written: not normalised.
        Assert.Equal(new Quat(0f, 0f, 0f, 1f), a.Joint(DollPart.Body).TargetRotation);
        Assert.Equal(new Quat(0.3f, 0f, 0f, 1f), a.Joint(DollPart.UpperRightArm).TargetRotation);
        Assert.Equal(new Quat(0.6f, -0.15f, -0.2f, 1f), a.Joint(DollPart.LowerRightArm).TargetRotation);

        // Once the arm is up, the muzzle points where the doll faces, near level: that is where the bullets go.
        a.Run(1f);
        Vec3 muzzle = doll.GunController!.GunOutput!.Transform.Forward;
        Assert.True(Vec3.Angle(muzzle, a.Root.Forward) < 15f, $"muzzle {muzzle}, facing {a.Root.Forward}");
        Assert.True(MathF.Abs(muzzle.Y) < 0.2f, $"muzzle {muzzle}");

        // With the second already run this makes 4.9 s, just short of the five; the next 0.2 s
        // reaches 5.1 s, just past it.
        a.Run(3.9f);
        Assert.True(doll.Gun.ActiveSelf);
        a.Run(0.2f);
        Assert.False(doll.Gun.ActiveSelf);
        Assert.Equal(bodyRest, a.Joint(DollPart.Body).TargetRotation);
        Assert.Equal(upperRest, a.Joint(DollPart.UpperRightArm).TargetRotation);
        Assert.Equal(lowerRest, a.Joint(DollPart.LowerRightArm).TargetRotation);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]     // nothing carried over: the first bullet leaves as the silent half second ends
    [InlineData(0f, 0.25f, 0.5f)]
    [InlineData(1f, 0.25f, 1.5f)]    // a second left over from an earlier burst is waited out first
    public void A_burst_fires_from_half_a_second_every_shoot_time_and_stops_at_five_seconds(float shootDelta, float shootTime, float firstShot)
    {
        DollArena a = StandingDoll();
        GunController gun = a.Player.GunController!;
        gun.ShootDelta = shootDelta;
        gun.ShootTime = shootTime;

        a.Player.GrabGunPlayer();
        Assert.True(gun.Shooting);
        List<float> shots = ShotTimes(a, gun, 6f);

        Assert.InRange(shots[0], firstShot - 0.001f, firstShot + Frame + 0.001f);
        // A shot falling due between two frames leaves on the later one, so a gap may run up to a
        // frame over the shoot time; the 0.001 absorbs rounding.
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], shootTime - 0.001f, shootTime + Frame + 0.001f);
        // The last bullet may leave up to one shoot time before the stop: at 0.5 s a shot,
        // anywhere from about 4.5 s to 5 s, give or take a frame.
        Assert.InRange(shots[^1], 5f - shootTime - Frame, 5f + Frame);
        Assert.False(gun.Shooting);
    }

    [Fact]
    public void Stopping_the_dolls_sequences_ends_the_burst_at_once_though_the_gun_counts_as_shooting_until_five_seconds()
    {
        DollArena a = StandingDoll();
        GunController gun = a.Player.GunController!;
        a.Player.GrabGunPlayer();
        a.Run(1.5f);
        long fired = gun.ShotsFired;
        Assert.True(fired > 0);

        // This cuts off the firing but not what clears Shooting: the flag still holds at 1.5 + 2 =
        // 3.5 s and is down by 5.1 s.
        a.Player.StopAllSequences();
        a.Run(2f);
        Assert.Equal(fired, gun.ShotsFired);
        Assert.True(gun.Shooting);
        a.Run(1.6f);
        Assert.False(gun.Shooting);
    }

    [Fact]
    public void A_second_gun_within_five_seconds_keeps_the_gun_out_and_firing_for_its_own_five_seconds()
    {
        DollArena a = StandingDoll();
        DollController doll = a.Player;
        GunController gun = doll.GunController!;
        doll.GrabGunPlayer();
        a.Run(3f);

        doll.GrabGunPlayer();
        List<float> shots = ShotTimes(a, gun, 4.8f);

        // The first pickup's stop would have fallen 2 s after the second: the second burst and gun outlive it.
        Assert.True(doll.Gun!.ActiveSelf);
        Assert.True(gun.Shooting);
        // The new burst has its own silent half second; the extra shoot time leaves room for a
        // wait carried over from the first burst.
        Assert.InRange(shots[0], 0.5f, 0.5f + gun.ShootTime + Frame);
        Assert.True(shots[^1] > 4.4f, $"last shot {shots[^1]} s after the second pickup");
        a.Run(0.4f);
        Assert.False(doll.Gun.ActiveSelf);
        Assert.False(gun.Shooting);
    }

    [Fact]
    public void The_spear_springs_stiffen_the_body_and_reset_the_upper_arm_leaving_dampers_and_limits_of_force()
    {
        DollArena a = StandingDoll();
        var body = a.Joint(DollPart.Body).AngularYZDrive;
        var arm = a.Joint(DollPart.UpperRightArm).AngularYZDrive;

        a.Player.SpearPositionSpring();
        a.Player.NormalPositionSpring();

        var bodyAfter = a.Joint(DollPart.Body).AngularYZDrive;
        var armAfter = a.Joint(DollPart.UpperRightArm).AngularYZDrive;
        // Both calls have run by now, so the body's stiffening must also survive
        // NormalPositionSpring.
        Assert.Equal(50000f, bodyAfter.PositionSpring);
        Assert.Equal(5000f, armAfter.PositionSpring);
        Assert.Equal((body.PositionDamper, body.MaximumForce), (bodyAfter.PositionDamper, bodyAfter.MaximumForce));
        Assert.Equal((arm.PositionDamper, arm.MaximumForce), (armAfter.PositionDamper, armAfter.MaximumForce));
    }
}
