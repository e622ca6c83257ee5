/*
 * Each test builds its own MonsterSideArena, calls Unarm, drives the stick and advances frames
 * before it asserts. The bite tests share two steps: ChaseUntilBite steers until the monster grabs
 * and returns with the stick still pressed, and WatchAttack then follows that grab to its end.
 * WatchAttack has to start while the monster is still grabbing, because it stops on the first
 * frame on which it is not. What it sees goes into an Attack record, which the test checks
 * afterwards. Doll numbers start at one, so doll n is Dolls[n - 1]. Delays are checked as
 * differences between readings of the host's clock.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>The monster side of arena 1 played headless: steering, the bite and its attack, the win, an escape, death.</summary>
public class MonsterSideTests
{
    private static RigidBody MonsterRigidBody(MonsterSideArena a) => a.Monster.GetComponent<RigidBody>()!;

    /// <summary>
    /// Drops the height, so that directions and distances are measured on the ground plane only.
    /// </summary>
    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    /// <summary>Steers the monster at doll <paramref name="n"/> as a player would, until it bites something.</summary>
    private static bool ChaseUntilBite(MonsterSideArena a, int n, float seconds = 20f)
    {
        DollAI doll = a.Dolls[n - 1];
        // The aim is worked out anew on each frame because the doll moves. The grab is tested
        // before the steering, so the stick keeps its last direction after the bite, and
        // WatchAttack relies on that. Any grab ends the chase, even of another doll than n, so a
        // caller that cares must check TargetIndex.
        bool bit = a.RunUntil(() =>
        {
            if (a.Monster.IsGrabbing) return true;
            Vec3 d = Flat(doll.Root.Transform.Position - a.Monster.Transform.Position).Normalized;
            a.Stick(d.X, d.Z);
            return false;
        }, seconds);
        // False means that the time ran out with no bite, and the caller has to assert on it.
        return bit;
    }

    /// <summary>What one attack looked like, frame by frame, from the bite to its end.</summary>
    private sealed class Attack
    {
        /// <summary>
        /// An angle cannot be negative, so -1 means the attack animation has not been seen yet. If
        /// it never starts, the value stays at -1 and fails the caller's range check of 0 to 1.
        /// </summary>
        public float FacingErrorAtAttack = -1;
        /// <summary>
        /// Stays at 0 if the doll is never hung, so a small drift proves something only together
        /// with a non-empty HangGaps.
        /// </summary>
        public float HeldDollDrift;
        public float MaxSpeedWhileGrabbing;
        public readonly List<float> HangGaps = new();
        public bool Thrown;
        /// <summary>
        /// Starts true and is only ever and-ed, so one frame without the running flag leaves it
        /// false for good.
        /// </summary>
        public bool RunningFlagKept = true;
    }

    /// <summary>
    /// Watches the attack that follows a bite. The stick stays pressed toward the doll through the turn and is
    /// let go when the attack animation starts: a release during an attack is not seen.
    /// </summary>
    private static Attack WatchAttack(MonsterSideArena a, int n, Action? everyFrame = null)
    {
        var seen = new Attack();
        DollAI doll = a.Dolls[n - 1];
        // The reference point for the drift is where the doll stands when this method is called,
        // so call it straight after the bite.
        Vec3 heldAt = doll.Root.Transform.Position;
        bool grabbed = false;
        Assert.True(a.RunUntil(() =>
        {
            // Runs before the end check, so the callback also gets the frame on which the attack
            // turns out to be over.
            everyFrame?.Invoke();
            if (!a.Monster.IsGrabbing) return true;
            seen.MaxSpeedWhileGrabbing = MathF.Max(seen.MaxSpeedWhileGrabbing, MonsterRigidBody(a).Velocity.Magnitude);
            seen.RunningFlagKept &= a.Monster.IsRunning;
            // The sentinel lets this block run once, on the first frame of the attack animation,
            // when the turn toward the doll should be complete.
            if (seen.FacingErrorAtAttack < 0 && a.MonsterAnimator.CurrentStateName == "Attack")
            {
                Vec3 toDoll = Flat(doll.Root.Transform.Position - a.Monster.Transform.Position);
                seen.FacingErrorAtAttack = Vec3.Angle(a.Monster.Transform.Forward, toDoll);
                a.Stick(0f, 0f);
            }
            // The doll counts as hanging while its head carries a FixedJoint; the grab and the
            // throw are both read from that joint coming and going.
            bool hanging = doll.Head.GetComponent<FixedJoint>() != null;
            // Has to come before grabbed is updated: hanging without grabbed is true only on the
            // first hanging frame, which is where the drift is taken.
            if (hanging && !grabbed) seen.HeldDollDrift = Vec3.Distance(heldAt, doll.Root.Transform.Position);
            grabbed |= hanging;
            if (hanging) seen.HangGaps.Add(Vec3.Distance(doll.Head.Transform.Position, a.Monster.HeadBody!.Transform.Position));
            // A throw is a joint that was there and is gone. With hanging false, true, true, false
            // over four frames, grabbed reads false, true, true, true, and Thrown turns true on
            // the fourth.
            seen.Thrown |= grabbed && !hanging;
            return false;
        }, 6f), "the attack never ended");
        return seen;
    }

    [Theory]
    [InlineData(0.8f, 0.6f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.8f, 0.6f)]
    public void The_monster_runs_where_the_stick_points_faces_its_travel_and_stops_when_let_go(float h, float v)
    {
        var a = new MonsterSideArena();
        a.Unarm();
        Vec3 start = a.Monster.Transform.Position;
        // The sticks in the cases all have length one (0.8 and 0.6 give 0.64 + 0.36), so the
        // expected speed is the full run speed.
        var expected = new Vec3(h, 0f, v) * a.Monster.RunSpeed;

        a.Stick(h, v);
        a.Run(1f);

        Assert.False(a.Monster.IsGrabbing, "the run met a doll");
        Assert.True(Vec3.Distance(MonsterRigidBody(a).Velocity, expected) < 1e-3f, $"velocity {MonsterRigidBody(a).Velocity}, expected {expected}");
        Vec3 moved = a.Monster.Transform.Position - start;
        // After a run of one second the distance in metres equals the speed in metres per second,
        // so the same vector serves for both. The lower bound lets a tenth of the way be lost.
        Assert.InRange(moved.Magnitude, 0.9f * expected.Magnitude, 1.02f * expected.Magnitude);
        Assert.True(Vec3.Angle(moved, expected) < 0.5f, $"moved {moved}");
        Assert.True(Vec3.Angle(a.Monster.Transform.Forward, expected) < 0.5f, $"facing {a.Monster.Transform.Forward}");
        Assert.Equal("Run", a.MonsterAnimator.CurrentStateName);
        // The physical body runs along with the rig.
        Vec3 hips = a.Scene.FindByPath("/MonsterPlayer/Body/Hips")!.Transform.Position;
        Assert.True(Flat(hips - a.Monster.Transform.Position).Magnitude < 2f, $"hips {hips}, rig {a.Monster.Transform.Position}");

        a.Stick(0f, 0f);
        // The first half second lets the stop and the change of animation play out; the second one
        // must then show no movement at all.
        a.Run(0.5f);
        Vec3 stoppedAt = a.Monster.Transform.Position;
        a.Run(0.5f);

        Assert.Equal(Vec3.Zero, MonsterRigidBody(a).Velocity);
        Assert.True(Vec3.Distance(stoppedAt, a.Monster.Transform.Position) < 1e-4f);
        Assert.False(a.Monster.IsRunning);
        Assert.True(Vec3.Angle(a.Monster.Transform.Forward, expected) < 0.5f, "letting go turned the monster");
        Assert.Equal("Idle", a.MonsterAnimator.CurrentStateName);
    }

    /// <summary>
    /// The first case runs straight at the east wall and only has to be held there. The second
    /// meets it at a slant, so the part of the motion along the wall must carry on.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.7f, 0.7f)]
    public void Walls_keep_the_monster_in_the_arena_and_it_slides_along_them(float h, float v)
    {
        var a = new MonsterSideArena();
        a.Unarm();
        // Outside the dolls' patrol ring, clear of rocks and trees.
        a.PlaceMonster(new Vec3(15f, 0f, -22f), new Vec3(h, 0f, v));
        a.Stick(h, v);
        a.Run(8f);
        Vec3 p = a.Monster.Transform.Position;
        Assert.InRange(p.X, -30f, 30f);
        Assert.InRange(p.Z, -30f, 30f);
        // Without this, a monster stuck near its start at x = 15 would pass the range checks
        // above.
        Assert.True(p.X > 20f, $"stopped early at {p}");
        // The start is at z = -22, so passing zero means more than 22 m covered northward, which a
        // monster halted at the wall would not do.
        if (v > 0f) Assert.True(p.Z > 0f, $"did not slide along the wall: {p}");
    }

    /// <summary>
    /// Separates the running flag from actual motion: a held press with no deflection plays the run
    /// animation, while velocity, position and facing stay as they were.
    /// </summary>
    [Fact]
    public void Pressing_with_the_stick_centred_runs_on_the_spot()
    {
        var a = new MonsterSideArena();
        a.Unarm();
        Vec3 start = a.Monster.Transform.Position;
        Quat facing = a.Monster.Transform.Rotation;

        a.Input.SetPointer(1200, 300);
        a.Input.PressButton(0);
        a.Run(0.5f);

        Assert.True(a.Monster.IsRunning);
        Assert.Equal(Vec3.Zero, MonsterRigidBody(a).Velocity);
        Assert.True(Vec3.Distance(start, a.Monster.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(facing, a.Monster.Transform.Rotation) < 0.01f);
        Assert.Equal("Run", a.MonsterAnimator.CurrentStateName);

        a.Input.ReleaseButton(0);
        a.Run(0.5f);
        Assert.False(a.Monster.IsRunning);
        Assert.Equal("Idle", a.MonsterAnimator.CurrentStateName);
    }

    [Fact]
    public void Each_bitten_doll_is_stopped_faced_hung_from_the_head_and_thrown_and_the_third_throw_wins()
    {
        var a = new MonsterSideArena();
        a.Unarm();
        // Each time is -1 until its event is first seen.
        double wonAt = -1, effectAt = -1, panelAt = -1;
        // Notes the first frame of each event, and the guards keep later frames from overwriting
        // it. It is handed to WatchAttack because the win comes while the third attack is still
        // being watched; polling only after the loop would date it too late.
        void Presentation()
        {
            double t = a.Host.Time.Time;
            if (wonAt < 0 && !a.Manager.InPlay) wonAt = t;
            if (effectAt < 0 && a.Scene.FindByPath("/Effects/WinParticleMonster")!.ActiveSelf) effectAt = t;
            if (panelAt < 0 && a.Scene.FindByPath("/UI/WinPanel")!.ActiveSelf) panelAt = t;
        }

        // Enemy2 first: the bitten doll is the one the tag names, not the list's first.
        foreach (int n in new[] { 2, 1, 3 })
        {
            DollAI doll = a.Dolls[n - 1];
            Assert.True(ChaseUntilBite(a, n), $"doll {n} was never bitten");
            Assert.Equal(n, a.Monster.TargetIndex);
            Assert.True(a.Relay.IsBitten(n));
            Assert.True(a.Relay.CantBite);
            Assert.True(doll.IsGrabbed);
            Assert.True(doll.Root.GetComponent<RigidBody>()!.IsKinematic);

            Attack seen = WatchAttack(a, n, Presentation);

            Assert.InRange(seen.FacingErrorAtAttack, 0f, 1f);
            Assert.True(seen.HeldDollDrift < 0.05f, $"the held doll drifted {seen.HeldDollDrift} m before the grab");
            Assert.NotEmpty(seen.HangGaps);
            Assert.True(seen.HangGaps.Max() < 1.5f, $"widest hang gap {seen.HangGaps.Max()}");
            Assert.True(seen.Thrown, $"doll {n} was not thrown");
            // Exactly zero, not merely small: the monster must stand still for the whole grab
            // although the stick is still pressed during the turn.
            Assert.Equal(0f, seen.MaxSpeedWhileGrabbing);
            Assert.True(seen.RunningFlagKept, "a release during the attack was seen");
            // The thrown doll stays marked as bitten, while CantBite is cleared so that the next
            // doll can be taken.
            Assert.True(a.Relay.IsBitten(n));
            Assert.False(a.Relay.CantBite);
            Assert.False(doll.Balanced);
            Assert.True(doll.IsGrabbed);
            // Doll 3 comes last in the order 2, 1, 3, so play must be over after it and still be
            // on after the other two.
            Assert.Equal(n == 3, !a.Manager.InPlay);
        }
        Assert.Equal(3, a.Manager.NumberOfDeadDolls);
        Assert.True(a.RunUntil(() => { Presentation(); return panelAt >= 0; }, 4f), "the win panel never showed");

        // The effect follows the win by about one second and the panel follows the effect by about
        // two, so the panel shows some three seconds after the win. That fits in the four seconds
        // waited above.
        Assert.InRange(effectAt - wonAt, 0.99, 1.05);
        Assert.InRange(panelAt - effectAt, 1.99, 2.05);
        Assert.False(a.Scene.FindByPath("/Effects/WinParticleDoll")!.ActiveSelf);
        Assert.False(a.Scene.FindByPath("/UI/LosePanel")!.ActiveSelf);
        // The ended game takes no more steering.
        Vec3 at = a.Monster.Transform.Position;
        a.Stick(1f, 0f);
        a.Run(0.5f);
        Assert.True(Vec3.Distance(at, a.Monster.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_doll_dropped_during_the_carry_walks_on_and_can_be_bitten_again_a_second_later()
    {
        var a = new MonsterSideArena();
        a.Unarm();
        DollAI doll = a.Dolls[1];
        Assert.True(ChaseUntilBite(a, 2), "doll 2 was never bitten");
        a.Stick(0f, 0f);
        Assert.True(a.RunUntil(() => doll.Head.GetComponent<FixedJoint>() != null, 4f), "doll 2 was never grabbed");
        // Takes the carry one frame further before the escape is reported.
        a.Host.Step(MonsterSideArena.FrameTime);

        a.Monster.DollEscaped();
        double escapedAt = a.Host.Time.Time;

        // These checks run with no frame stepped since the call, so DollEscaped itself must have
        // changed all this state.
        Assert.False(a.Monster.IsGrabbing);
        Assert.False(a.Relay.IsBitten(2));
        Assert.True(a.Relay.CantBite);
        Assert.False(doll.IsGrabbed);
        Assert.True(doll.WalkForward);
        Assert.False(a.Relay.LatestAttack!.IsRunning);
        Assert.Equal(MusclePuppetMode.Active, a.Monster.MonsterPuppet!.Mode);
        // The joint's removal and the animator's new state are checked only after one more frame.
        a.Host.Step(MonsterSideArena.FrameTime);
        Assert.Null(doll.Head.GetComponent<FixedJoint>());
        Assert.Equal("Drop", a.MonsterAnimator.CurrentStateName);

        // For a second no bite is taken, then bites resume.
        Assert.True(a.RunUntil(() => !a.Relay.CantBite, 1.1f));
        Assert.InRange(a.Host.Time.Time - escapedAt, 0.95, 1.05);
        // A dropped doll is not a dead one; the count rises only with the throw at the end of this
        // test.
        Assert.Equal(0, a.Manager.NumberOfDeadDolls);

        Assert.True(ChaseUntilBite(a, 2), "the escaped doll was not bitten again");
        Assert.Equal(2, a.Monster.TargetIndex);
        Attack seen = WatchAttack(a, 2);
        Assert.True(seen.Thrown);
        Assert.Equal(1, a.Manager.NumberOfDeadDolls);
    }

    [Fact]
    public void An_escape_reported_after_the_throw_leaves_the_thrown_doll_dead()
    {
        var a = new MonsterSideArena();
        a.Unarm();
        DollAI doll = a.Dolls[0];
        Assert.True(ChaseUntilBite(a, 1));
        a.Stick(0f, 0f);
        bool grabbed = false;
        // Waiting for a missing joint alone would succeed at once, before the grab. The grabbed
        // flag makes the wait end only after the joint has come and gone.
        Assert.True(a.RunUntil(() =>
        {
            bool hanging = doll.Head.GetComponent<FixedJoint>() != null;
            grabbed |= hanging;
            return grabbed && !hanging;
        }, 4f), "doll 1 was never thrown");
        // Sets the moment under test: the doll has been thrown but the attack is still running. An
        // escape reported now must change nothing, unlike one during the carry.
        Assert.True(a.Monster.IsGrabbing);

        a.Monster.DollEscaped();

        Assert.True(a.Monster.IsGrabbing);
        Assert.True(a.Relay.IsBitten(1));
        Assert.True(doll.IsGrabbed);
        Assert.Equal(1, a.Manager.NumberOfDeadDolls);
        Assert.True(a.Relay.LatestAttack!.IsRunning);
    }

    /// <summary>
    /// Both ways of losing health must end the same way, except for the pin distance falloff that
    /// the puppet is left with: 10 after DecreaseHealth, 0.08 after a punch.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 0.08f)]
    public void Emptying_the_health_bar_loses_the_level_and_the_body_goes_limp(bool punch, float falloff)
    {
        var a = new MonsterSideArena();
        a.Unarm();
        MonsterHealthCanvas bar = a.Scene.FindObjectOfType<MonsterHealthCanvas>()!;
        Assert.Same(a.Monster, bar.MonsterPlayer);
        // The template's five-hit bar: the level tunes its own.
        bar.HealthAmount = 100f;
        // The monster is set running first, so that the zero velocity checked after death shows a
        // real stop.
        a.Stick(1f, 0f);
        a.Run(0.5f);

        for (int i = 0; i < 5; i++)
        {
            if (punch) bar.DecreaseHealthWithPunch();
            else bar.DecreaseHealth();
        }
        // No frame is stepped between the last hit and the checks below, so death must take effect
        // within that call.
        double diedAt = a.Host.Time.Time;

        Assert.False(a.Manager.InPlay);
        MusclePuppet puppet = a.Monster.MonsterPuppet!;
        Assert.True(MonsterRigidBody(a).IsKinematic);
        Assert.Equal(Vec3.Zero, MonsterRigidBody(a).Velocity);
        Assert.Equal(falloff, puppet.PinDistanceFalloff);
        Assert.Equal(8f, puppet.PinPower);
        Assert.Equal(8f, puppet.MuscleSpring);
        Vec3 at = a.Monster.Transform.Position;

        double panelAt = -1, deadAt = -1;
        // The result is not asserted here. If either event fails to come, its time stays at -1 and
        // the matching range check below fails.
        a.RunUntil(() =>
        {
            double t = a.Host.Time.Time;
            if (panelAt < 0 && a.Scene.FindByPath("/UI/LosePanel")!.ActiveSelf) panelAt = t;
            if (deadAt < 0 && puppet.State == MusclePuppetState.Dead) deadAt = t;
            return panelAt >= 0 && deadAt >= 0;
        }, 3f);

        Assert.InRange(panelAt - diedAt, 0.99, 1.05);
        Assert.InRange(deadAt - diedAt, 1.99, 2.05);
        Assert.True(Vec3.Distance(at, a.Monster.Transform.Position) < 1e-4f, "the dead monster moved on");
        Assert.False(a.Scene.FindByPath("/UI/WinPanel")!.ActiveSelf);
    }

    [Fact]
    public void An_attack_under_way_at_death_still_throws_its_doll_but_does_not_win()
    {
        var a = new MonsterSideArena();
        a.Unarm();
        // Lowers the count so that this single throw would be enough to win; otherwise the missing
        // win would prove nothing.
        a.Manager.NumberOfDolls = 1;
        Assert.True(ChaseUntilBite(a, 1));
        a.Stick(0f, 0f);

        // Death is placed between the bite and the throw, while the attack is under way.
        a.Monster.MonsterPlayerDies(10f);
        Attack seen = WatchAttack(a, 1);
        // Long enough for a win to show if one had been declared: its effect takes about one
        // second and its panel two more, three in all.
        a.Run(3.5f);

        Assert.True(seen.Thrown);
        Assert.Equal(1, a.Manager.NumberOfDeadDolls);
        Assert.Equal(MusclePuppetMode.Active, a.Monster.MonsterPuppet!.Mode);
        Assert.True(a.Scene.FindByPath("/UI/LosePanel")!.ActiveSelf);
        Assert.False(a.Scene.FindByPath("/Effects/WinParticleMonster")!.ActiveSelf);
        Assert.False(a.Scene.FindByPath("/UI/WinPanel")!.ActiveSelf);
    }
}
