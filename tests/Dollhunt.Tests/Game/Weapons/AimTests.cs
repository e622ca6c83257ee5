using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>
/// Arena 1 on the doll side with a monster standing still at a chosen distance and angle from a doll's heading:
/// a shot leaves along the heading, the assist bends it to a monster a little off the heading, and the spear
/// reaches across the arena. The player's doll and a computer doll follow the same aim.
/// </summary>
public class AimTests
{
    public enum Shooter { Player, ComputerDoll }

    public enum Weapon { Gun, Spear }

    /// <summary>A doll standing still and a frozen monster placed from the doll's heading.</summary>
    private sealed class Range
    {
        public readonly DollSideArena Arena = new();
        public readonly DollBody Doll;
        public readonly MonsterHealthCanvas Health;

        public Range(Shooter shooter, float distance, float degreesOff)
        {
            Arena.Unarm();
            DollAI computer = Arena.Dolls[0];
            foreach (DollAI other in Arena.Dolls)
            {
                if (other != computer || shooter == Shooter.Player) other.GameObject.SetActive(false);
            }
            Arena.Run(0.5f);
            if (shooter == Shooter.ComputerDoll)
            {
                // Standing where it is, within its firing and throwing distances wherever the Monster stands: it
                // turns to the Monster and fires or throws by its own rules.
                computer.StopFactor = 0;
                computer.DisToMonsterWithGun = computer.DisToMonster = 30f;
            }
            Doll = shooter == Shooter.Player ? Arena.Player : computer;
            Vec3 root = Doll.Root.Transform.Position;
            Vec3 heading = Heading(Doll);
            Vec3 toMonster = Quat.Euler(0f, degreesOff, 0f) * heading;
            Arena.FreezeMonster(new Vec3(root.X, 0f, root.Z) + toMonster * distance);
            // Moved there at once, the monster's body catches up with it before it counts as standing.
            Arena.Run(0.5f);
            Health = Arena.Scene.FindByPath("/MonsterRobot/Rig/HealthBar")!.GetComponent<MonsterHealthCanvas>()!;
            // Every hit counts and none kills: a burst is scored to its last bullet.
            Health.HealthAmount = 1e6f;
        }

        public static Vec3 Heading(DollBody doll)
        {
            Vec3 f = doll.Root.Transform.Forward;
            return new Vec3(f.X, 0f, f.Z).Normalized;
        }
    }

    public static TheoryData<Shooter, float, float> Assisted()
    {
        var data = new TheoryData<Shooter, float, float>();
        foreach (Shooter shooter in Enum.GetValues<Shooter>())
        {
            foreach (float distance in new[] { 5f, 10f, 20f })
            {
                data.Add(shooter, distance, 0f);
                data.Add(shooter, distance, 10f);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Assisted))]
    public void Most_bullets_of_a_burst_hit_a_monster_ahead_or_a_little_off_the_heading(Shooter shooter, float distance, float degreesOff)
    {
        var range = new Range(shooter, distance, degreesOff);
        GunController gun = range.Doll.GunController!;
        if (range.Doll is DollController player) player.GrabGunPlayer();
        else ((DollAI)range.Doll).GrabGun();
        range.Arena.Run(5.5f);

        Assert.True(gun.ShotsFired >= 15, $"the burst fired {gun.ShotsFired} bullets");
        Assert.True(range.Health.Hits * 2 > gun.ShotsFired, $"{range.Health.Hits} of {gun.ShotsFired} bullets hit");
    }

    [Theory]
    [MemberData(nameof(Assisted))]
    public void A_spear_thrown_at_a_monster_ahead_or_a_little_off_the_heading_strikes_it(Shooter shooter, float distance, float degreesOff)
    {
        var range = new Range(shooter, distance, degreesOff);
        Throw(range);
        SpearController spear = range.Doll.SpearInHand!.GetComponent<SpearController>()!;
        Assert.True(spear.IsFlying || spear.StuckInMonster, "the spear was not thrown");

        Assert.True(range.Arena.RunUntil(() => spear.StuckInMonster, 2f), $"the spear missed; it is at {spear.Transform.Position}");
        Assert.Equal(1, range.Health.Hits);
    }

    /// <summary>The assist is gentle: a monster well off the heading, or beyond the weapons' reach, is not aimed at.</summary>
    [Theory]
    [InlineData(Weapon.Gun, 10f, 30f)]
    [InlineData(Weapon.Gun, 40f, 10f)]
    [InlineData(Weapon.Spear, 10f, 30f)]
    [InlineData(Weapon.Spear, 40f, 10f)]
    public void A_monster_far_off_the_heading_or_out_of_reach_is_not_aimed_at(Weapon weapon, float distance, float degreesOff)
    {
        var range = new Range(Shooter.Player, distance, degreesOff);
        Vec3 heading = Range.Heading(range.Doll);
        if (weapon == Weapon.Gun)
        {
            range.Arena.Player.GrabGunPlayer();
            GunController gun = range.Doll.GunController!;
            Assert.True(range.Arena.RunUntil(() => gun.Bullets.Any(b => b.ActiveSelf), 1f), "the gun did not fire");
            GameObject bullet = gun.Bullets.First(b => b.ActiveSelf);
            AssertAlong(heading, bullet.Transform.Forward);
            range.Arena.Run(5f);
        }
        else
        {
            Throw(range);
            SpearController spear = range.Doll.SpearInHand!.GetComponent<SpearController>()!;
            Vec3 flight = -spear.Transform.Forward;
            AssertAlong(heading, new Vec3(flight.X, 0f, flight.Z).Normalized);
            Assert.True(flight.Y > 0.1f && flight.Y < 0.3f, $"the spear rises {flight.Y:F2} per metre");
            range.Arena.Run(2f);
        }
        Assert.Equal(0, range.Health.Hits);
    }

    private static void AssertAlong(Vec3 heading, Vec3 direction)
    {
        float degrees = Vec3.Angle(heading, direction);
        Assert.True(degrees < 1f, $"the shot left {degrees:F1} degrees off the heading");
    }

    /// <summary>Takes a spear in the hand and throws it: the player by letting go of the keys, a computer doll by its rule.</summary>
    private static void Throw(Range range)
    {
        DollSideArena a = range.Arena;
        if (range.Doll is DollController player)
        {
            DollSensorPlayer sensor = a.Scene.FindObjectOfType<DollSensorPlayer>()!;
            sensor.StartSequence(player.GrabSpearPlayer());
            a.Run(0.5f);
            // A key pressed for a frame and let go, the stick centred: the doll keeps its facing and throws.
            a.Input.AxesHeld = true;
            a.Host.Step(DollSideArena.FrameTime);
            a.LetGo();
            a.Host.Step(DollSideArena.FrameTime);
        }
        else
        {
            ((DollAI)range.Doll).GrabSpear();
            a.Run(0.5f);
        }
    }
}
