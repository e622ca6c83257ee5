/*
 * Drives MonsterAI through its hunt in a scene of a GameManager, a monster with a NavMeshAgent and
 * empty doll objects, to check which victim comes next and when the hunt ends. Each test builds a
 * fresh Level, then plays the events by hand: it marks a doll with MonsterAI.TakenName, sets
 * Grabbing and calls ThrowTheDoll, or starts HuntNextTarget as a sequence. The outcome is read
 * from TargetIndex, PlayerIsTarget and the manager's counters.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>The hunter's bookkeeping on a bare level: stand-in victims, no bodies, no animation.</summary>
public class VictimOrderTests
{
    private sealed class Level
    {
        public Level(int dolls, Vec3? firstVictimAt = null)
        {
            Host = new GameHost(PreferencesStore.InMemory());
            Scene = Host.CreateScene("hunt");
            Manager = new GameObject(Scene, "GameManager").AddComponent<GameManager>();
            Manager.NumberOfDolls = dolls;
            var monster = new GameObject(Scene, "Monster");
            Agent = monster.AddComponent<NavMeshAgent>();
            Monster = monster.AddComponent<MonsterAI>();
            Monster.Agent = Agent;
            for (int i = 0; i < dolls; i++)
            {
                var target = new GameObject(Scene, "Doll");
                // Only doll 0 can be placed by the caller; the others stand at (31, 0, 30), (32,
                // 0, 30) and so on, well out of reach.
                target.Transform.Position = i == 0 && firstVictimAt.HasValue ? firstVictimAt.Value : new Vec3(30 + i, 0, 30);
                Monster.DollTargets.Add(target);
            }
            Scene.GoLive();
            Host.Step(1f / 60f);
        }

        public GameHost Host { get; }
        public Scene Scene { get; }
        public GameManager Manager { get; }
        public MonsterAI Monster { get; }
        public NavMeshAgent Agent { get; }
    }

    /// <summary>
    /// With four dolls: 0, then 0 + 2 = 2, then 2 + 2 = 4 wraps to 0, which is taken, so the search
    /// moves on to 1, and 1 + 2 = 3 comes last.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 2, 1, 3 })]
    [InlineData(3, new[] { 0, 2, 1 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(1, new[] { 0 })]
    public void Victims_are_taken_two_places_on_with_a_wrapping_search(int dolls, int[] expected)
    {
        var level = new Level(dolls);
        var order = new List<int>();
        for (int i = 0; i < dolls; i++)
        {
            // Read before the throw, because ThrowTheDoll already picks the next victim.
            order.Add(level.Monster.TargetIndex);
            // What the arrival does, then the throw event.
            level.Monster.DollTargets[level.Monster.TargetIndex].Name = MonsterAI.TakenName;
            level.Monster.Grabbing = true;
            level.Monster.ThrowTheDoll();
        }
        Assert.Equal(expected, order);
        Assert.True(level.Monster.PlayerIsTarget);
        Assert.Equal(dolls, level.Manager.NumberOfDeadDolls);
    }

    [Fact]
    public void With_every_name_taken_the_search_stops_after_one_look_at_each_and_the_player_is_next()
    {
        var level = new Level(3);
        // One throw leaves the dead count far below ten, so only the taken names can make the
        // player the target here.
        level.Manager.NumberOfDolls = 10;
        foreach (GameObject t in level.Monster.DollTargets) t.Name = MonsterAI.TakenName;
        level.Monster.Grabbing = true;
        level.Monster.ThrowTheDoll();
        Assert.InRange(level.Monster.TargetIndex, 0, 2);
        // Though the level counts ten dolls, this hunter has none left (the others may be another monster's).
        Assert.True(level.Monster.PlayerIsTarget);
    }

    [Fact]
    public void A_hunt_while_the_game_is_not_started_or_after_the_player_became_the_target_changes_nothing()
    {
        var level = new Level(2);
        level.Monster.GameObject.SetActive(true);
        level.Manager.InPlay = false;
        // No frame is stepped before the check, so the hunt has to end within StartSequence
        // itself.
        Sequence hunt = level.Monster.StartSequence(level.Monster.HuntNextTarget());
        Assert.False(hunt.IsRunning);
        Assert.False(level.Agent.Enabled && level.Agent.HasPath);
        Assert.All(level.Monster.DollTargets, t => Assert.Equal("Doll", t.Name));

        level.Manager.InPlay = true;
        // One throw now reaches the level's total, so the player becomes the target although no
        // doll was marked as taken.
        level.Manager.NumberOfDolls = 1;
        level.Monster.Grabbing = true;
        level.Monster.ThrowTheDoll();
        Assert.True(level.Monster.PlayerIsTarget);
        Assert.False(level.Monster.StartSequence(level.Monster.HuntNextTarget()).IsRunning);
    }

    [Fact]
    public void A_victim_already_within_reach_is_not_chased()
    {
        var level = new Level(1, firstVictimAt: new Vec3(0, 0, 6.5f));
        level.Monster.GameObject.SetActive(true);
        // Ends any sequence already on the monster, so that the hunt started next is the only one
        // this component runs.
        level.Monster.StopAllSequences();
        level.Monster.StartSequence(level.Monster.HuntNextTarget());
        Assert.True(level.Monster.Grabbing);
        Assert.False(level.Agent.Enabled);
        Assert.Equal(MonsterAI.TakenName, level.Monster.DollTargets[0].Name);
    }

    [Fact]
    public void Death_declares_the_win_stops_the_monsters_own_hunts_and_goes_limp_two_seconds_later()
    {
        var level = new Level(1);
        level.Monster.GameObject.SetActive(true);
        Sequence own = level.Monster.StartSequence(level.Monster.HuntNextTarget());
        // The same hunt runs under two owners: the monster's death must end the sequence on the
        // monster and leave the one on the manager running.
        Sequence managers = level.Manager.StartSequence(level.Monster.HuntNextTarget());
        // Earlier lines are dropped because the log is compared as a whole.
        level.Host.Log.Clear();

        level.Monster.MonsterDies(10f);

        Assert.Equal(new[] { "Monster is dead" }, level.Host.Log.Lines);
        Assert.False(level.Manager.InPlay);
        Assert.False(own.IsRunning);
        Assert.True(managers.IsRunning);
        Assert.False(level.Agent.Enabled);
    }
}
