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
        public double LossAt = -1;
        public double LosePanelAt = -1;
    }

    private static Road PlayToTheLoss(DollSideArena a)
    {
        var road = new Road();
        bool held = false;
        Assert.True(a.RunUntil(() =>
        {
            MonsterAI m = a.Monster;
            if (m.grabbing && !held && !m.PlayerIsTarget) road.Victims.Add(m.TargetIndex);
            held = m.grabbing;
            DollLocomotion? victim = m.PlayerIsTarget ? a.Player : m.TargetIndex < a.Dolls.Count ? a.Dolls[m.TargetIndex] : null;
            if (victim != null && victim.Head.GetComponent<FixedJoint>() != null)
                road.HangGaps.Add(Vec3.Distance(victim.Head.transform.position, m.headRb!.transform.position));
            if (road.LossAt < 0 && !a.Manager.inPlay) road.LossAt = a.Host.Time.time;
            if (road.LosePanelAt < 0 && a.Scene.FindByPath("/UI/LosePanel")!.activeSelf) road.LosePanelAt = a.Host.Time.time;
            return road.LosePanelAt >= 0;
        }, 90f), "the lose panel never showed");
        return road;
    }

    [Fact]
    public void The_monster_takes_the_dolls_in_order_then_the_player_and_the_level_is_lost()
    {
        var a = new DollSideArena();
        a.Unarm();
        Assert.True(a.Monster.gameObject.activeInHierarchy);

        Road road = PlayToTheLoss(a);

        Assert.Equal(new[] { 0, 2, 1 }, road.Victims);
        Assert.All(a.Monster.dollTargets, t => Assert.Equal("DollIsDead", t.name));
        Assert.Equal(3, a.Manager.numberOfDeadDolls);
        Assert.True(a.Monster.PlayerIsTarget);
        Assert.True(a.Monster.grabbing);
        Assert.InRange(road.LosePanelAt - road.LossAt, 0.99, 1.05);
        Assert.Equal("Rest", a.MonsterAnimator.currentStateName);
        // Hung by the head from the monster's head between the grab and the throw.
        Assert.NotEmpty(road.HangGaps);
        Assert.True(road.HangGaps.Max() < 1.5f, $"widest hang gap {road.HangGaps.Max()}");
        foreach (DollLocomotion doll in a.Dolls.Cast<DollLocomotion>().Append(a.Player))
        {
            Assert.True(doll.isGrabbed);
            Assert.Null(doll.Head.GetComponent<FixedJoint>());
        }
        // Thrown limp and away: lying on the ground.
        a.Run(3f);
        foreach (DollLocomotion doll in a.Dolls.Cast<DollLocomotion>().Append(a.Player))
        {
            Assert.False(doll.balanced);
            Assert.True(doll.Root.transform.position.y < 0.6f, $"{doll.gameObject.name} root at {doll.Root.transform.position}");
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

        Assert.Equal("Doll", a.Monster.dollTargets[0].name);
        Assert.False(a.Monster.grabbing);
        Assert.False(victim.isGrabbed);
        Assert.Equal(0, a.Manager.numberOfDeadDolls);
        a.Host.Step(DollSideArena.FrameTime);
        Assert.Null(victim.Head.GetComponent<FixedJoint>());
        Assert.Equal("Drop", a.MonsterAnimator.currentStateName);

        // Free for a second: it falls from the jaw, lands on its feet and walks, while the monster waits.
        bool landedBalanced = false;
        a.RunUntil(() =>
        {
            Assert.False(a.Monster.grabbing);
            Assert.False(victim.isGrabbed);
            landedBalanced |= victim.balanced && victim.Root.transform.position.y < 1.3f;
            return false;
        }, 0.95f);
        Assert.True(landedBalanced, "the dropped doll did not land on its feet");
        Assert.True(victim.WalkForward);
        Assert.True(a.RunUntil(() => a.Monster.agent!.enabled || a.Monster.grabbing, 0.3f), "no new hunt a second after the escape");
        Assert.Equal(0, a.Monster.TargetIndex);

        Assert.True(a.RunUntil(() => a.Monster.grabbing, 20f), "the same doll was not caught again");
        Assert.Equal(0, a.Monster.TargetIndex);
        Assert.Equal("DollIsDead", a.Monster.dollTargets[0].name);
    }

    [Fact]
    public void A_hitter_touched_after_the_loss_drops_nothing_and_the_lose_panel_stays()
    {
        var a = new DollSideArena();
        a.Unarm();
        PlayToTheLoss(a);
        Assert.True(a.Monster.grabbing);

        // A hitter where the monster stands: it still pushes, but the level's result stands.
        GameObject hazards = a.Scene.FindByPath("/DollSideStuff/Hazards")!;
        foreach (Transform h in hazards.transform.children) h.gameObject.SetActive(h.gameObject.name == "HitterNorth");
        Vec3 hips = a.Scene.FindByPath("/MonsterRobot/Body/Hips")!.transform.position;
        hazards.transform.Find("HitterNorth")!.position = new Vec3(hips.x, 0f, hips.z);
        hazards.SetActive(true);
        a.Run(2f);

        Assert.True(a.Scene.FindByPath("/UI/LosePanel")!.activeSelf);
        Assert.False(a.Manager.inPlay);
        Assert.True(a.Monster.grabbing);
        Assert.False(a.Monster.agent!.enabled);
        Assert.True(a.Player.isGrabbed);
        Assert.NotEqual("Drop", a.MonsterAnimator.currentStateName);
    }
}
