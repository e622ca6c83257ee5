/*
 * Plays the hunt with pickups and hazards switched off at the start, so that the monster's grabs
 * drive what happens. Two tests share PlayToTheLoss, which runs the level until the lose panel
 * shows and records grabs, hang distances and times in a Road. The third breaks off the first
 * carry with DollEscaped and follows the same doll until it is caught again. Target names tell the
 * state of a hunted doll: DollIsDead once grabbed, Doll again after an escape.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Monster;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>The doll side of arena 1 played headless: the monster's road from the first victim to the loss, and an escape.</summary>
public class HuntScenarioTests
{
    private sealed class Road
    {
        public readonly List<int> Victims = new();
        public readonly List<float> HangGaps = new();
        /// <summary>
        /// Seconds of host time; -1 means not seen yet, which also keeps later frames from
        /// overwriting the first sighting.
        /// </summary>
        public double LossAt = -1;
        public double LosePanelAt = -1;
    }

    private static Road PlayToTheLoss(DollSideArena a)
    {
        var road = new Road();
        bool held = false;
        // The condition doubles as the recorder: RunUntil calls it before each step, so every
        // frame is sampled until the panel shows or 90 s pass.
        Assert.True(a.RunUntil(() =>
        {
            MonsterAI m = a.Monster;
            // Adds a victim only on the frame where Grabbing turns true, since it stays true
            // during a carry; held must be updated after this test, not before. The player's own
            // grab is not added.
            if (m.Grabbing && !held && !m.PlayerIsTarget) road.Victims.Add(m.TargetIndex);
            held = m.Grabbing;
            // An index past the last computer doll gives no victim, and nothing is measured that
            // frame.
            DollLocomotion? victim = m.PlayerIsTarget ? a.Player : m.TargetIndex < a.Dolls.Count ? a.Dolls[m.TargetIndex] : null;
            if (victim != null && victim.Head.GetComponent<FixedJoint>() != null)
                road.HangGaps.Add(Vec3.Distance(victim.Head.Transform.Position, m.HeadBody!.Transform.Position));
            if (road.LossAt < 0 && !a.Manager.InPlay) road.LossAt = a.Host.Time.Time;
            if (road.LosePanelAt < 0 && a.Scene.FindByPath("/UI/LosePanel")!.ActiveSelf) road.LosePanelAt = a.Host.Time.Time;
            return road.LosePanelAt >= 0;
        }, 90f), "the lose panel never showed");
        return road;
    }

    [Fact]
    public void The_monster_takes_the_dolls_in_order_then_the_player_and_the_level_is_lost()
    {
        var a = new DollSideArena();
        a.Unarm();
        Assert.True(a.Monster.GameObject.ActiveInHierarchy);

        Road road = PlayToTheLoss(a);

        Assert.Equal(new[] { 0, 2, 1 }, road.Victims);
        Assert.All(a.Monster.DollTargets, t => Assert.Equal("DollIsDead", t.Name));
        Assert.Equal(3, a.Manager.NumberOfDeadDolls);
        Assert.True(a.Monster.PlayerIsTarget);
        Assert.True(a.Monster.Grabbing);
        // Both times are sampled once a frame, about 0.017 s apart, so a one-second delay may show
        // up to three frames late.
        Assert.InRange(road.LosePanelAt - road.LossAt, 0.99, 1.05);
        Assert.Equal("Rest", a.MonsterAnimator.CurrentStateName);
        // Hung by the head from the monster's head between the grab and the throw.
        Assert.NotEmpty(road.HangGaps);
        Assert.True(road.HangGaps.Max() < 1.5f, $"widest hang gap {road.HangGaps.Max()}");
        foreach (DollLocomotion doll in a.Dolls.Cast<DollLocomotion>().Append(a.Player))
        {
            Assert.True(doll.IsGrabbed);
            Assert.Null(doll.Head.GetComponent<FixedJoint>());
        }
        // Thrown limp and away: lying on the ground.
        a.Run(3f);
        foreach (DollLocomotion doll in a.Dolls.Cast<DollLocomotion>().Append(a.Player))
        {
            Assert.False(doll.Balanced);
            Assert.True(doll.Root.Transform.Position.Y < 0.6f, $"{doll.GameObject.Name} root at {doll.Root.Transform.Position}");
        }
    }

    [Fact]
    public void A_doll_dropped_during_a_carry_walks_on_and_is_hunted_again_a_second_later()
    {
        var a = new DollSideArena();
        a.Unarm();
        DollAI victim = a.Dolls[0];
        Assert.True(a.RunUntil(() => victim.Head.GetComponent<FixedJoint>() != null, 30f), "the first doll was never grabbed");
        a.Host.Step(DollSideArena.FrameTime);

        a.Monster.DollEscaped();

        Assert.Equal("Doll", a.Monster.DollTargets[0].Name);
        Assert.False(a.Monster.Grabbing);
        Assert.False(victim.IsGrabbed);
        Assert.Equal(0, a.Manager.NumberOfDeadDolls);
        // The flags above hold as soon as DollEscaped returns; the joint and the animator state
        // are read only after one more frame.
        a.Host.Step(DollSideArena.FrameTime);
        Assert.Null(victim.Head.GetComponent<FixedJoint>());
        Assert.Equal("Drop", a.MonsterAnimator.CurrentStateName);

        // Free for a second: it falls from the jaw, lands on its feet and walks, while the monster waits.
        bool landedBalanced = false;
        // With the frame above, this ends about 0.97 s after the escape, so the monster must not
        // have grabbed yet; the 0.3 s wait further down then spans the one-second mark.
        a.RunUntil(() =>
        {
            Assert.False(a.Monster.Grabbing);
            Assert.False(victim.IsGrabbed);
            // Latched, because the doll need only be balanced and low at one moment of the run.
            landedBalanced |= victim.Balanced && victim.Root.Transform.Position.Y < 1.3f;
            return false;
        }, 0.95f);
        Assert.True(landedBalanced, "the dropped doll did not land on its feet");
        Assert.True(victim.WalkForward);
        Assert.True(a.RunUntil(() => a.Monster.Agent!.Enabled || a.Monster.Grabbing, 0.3f), "no new hunt a second after the escape");
        Assert.Equal(0, a.Monster.TargetIndex);

        Assert.True(a.RunUntil(() => a.Monster.Grabbing, 20f), "the same doll was not caught again");
        Assert.Equal(0, a.Monster.TargetIndex);
        Assert.Equal("DollIsDead", a.Monster.DollTargets[0].Name);
    }

    [Fact]
    public void A_hitter_touched_after_the_loss_drops_nothing_and_the_lose_panel_stays()
    {
        var a = new DollSideArena();
        a.Unarm();
        PlayToTheLoss(a);
        Assert.True(a.Monster.Grabbing);

        // A hitter where the monster stands: it still pushes, but the level's result stands.
        GameObject hazards = a.Scene.FindByPath("/DollSideStuff/Hazards")!;
        // Only HitterNorth is left on, and it is moved while the group is still inactive, so it
        // comes to life already under the monster's hips.
        foreach (Transform h in hazards.Transform.Children) h.GameObject.SetActive(h.GameObject.Name == "HitterNorth");
        Vec3 hips = a.Scene.FindByPath("/MonsterRobot/Body/Hips")!.Transform.Position;
        hazards.Transform.Find("HitterNorth")!.Position = new Vec3(hips.X, 0f, hips.Z);
        hazards.SetActive(true);
        a.Run(2f);

        Assert.True(a.Scene.FindByPath("/UI/LosePanel")!.ActiveSelf);
        Assert.False(a.Manager.InPlay);
        Assert.True(a.Monster.Grabbing);
        Assert.False(a.Monster.Agent!.Enabled);
        Assert.True(a.Player.IsGrabbed);
        Assert.NotEqual("Drop", a.MonsterAnimator.CurrentStateName);
    }
}
