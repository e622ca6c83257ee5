using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;
using Dollhunt.Tests.Support;
using Xunit.Abstractions;

namespace Dollhunt.Tests.Game.Monster;

/// <summary>
/// Every arena of the shipped list played headless on both sides, from the side choice to the result each arena
/// promises: a player who stands still loses either side, and not at once; a monster steered at the dolls bites them.
/// </summary>
public class EveryArenaTests(ITestOutputHelper output)
{
    /// <summary>The arenas of the list but the horde, whose rounds take minutes: it has its own cases, in the slow tier.</summary>
    public static TheoryData<int> Arenas()
    {
        var data = new TheoryData<int>();
        IReadOnlyList<string> arenas = ProjectLevels.Project.LevelList("arena");
        for (int i = 1; i < arenas.Count; i++)
        {
            if (i != HordeLevel) data.Add(i);
        }
        return data;
    }

    private static int HordeLevel
    {
        get
        {
            IReadOnlyList<string> arenas = ProjectLevels.Project.LevelList("arena");
            for (int i = 0; i < arenas.Count; i++)
            {
                if (Path.GetFileName(arenas[i]) == "horde.yaml") return i;
            }
            return -1;
        }
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void In_the_horde_a_player_who_stands_still_is_caught_after_30_s() => On_the_doll_side_a_player_who_stands_still_is_caught_after_30_s(RequireHorde());

    [Fact]
    [Trait("Category", "Slow")]
    public void In_the_horde_the_dolls_kill_a_monster_that_stands_still_but_not_within_10_s() => On_the_monster_side_the_dolls_kill_a_monster_that_stands_still_but_not_within_10_s(RequireHorde());

    [Fact]
    [Trait("Category", "Slow")]
    public void In_the_horde_a_monster_steered_at_the_nearest_doll_bites_it() => On_the_monster_side_a_monster_steered_at_the_nearest_doll_bites_it(RequireHorde());

    private static int RequireHorde()
    {
        int level = HordeLevel;
        Assert.True(level > 0, "the arena list has no horde.yaml");
        return level;
    }

    /// <summary>Simulated seconds a side may take: 180 for an arena of three dolls, 3 more for every further doll (the horde).</summary>
    private static float Limit(ArenaPlay a) => 180f + 3f * System.Math.Max(0, a.Manager.NumberOfDolls - 3);

    private static string Result(ArenaPlay a) =>
        a.Scene.FindByPath("/UI/WinPanel")!.ActiveSelf ? "win" : a.Scene.FindByPath("/UI/LosePanel")!.ActiveSelf ? "lose" : "none";

    [Theory]
    [MemberData(nameof(Arenas))]
    public void On_the_doll_side_a_player_who_stands_still_is_caught_after_30_s(int level)
    {
        var a = new DollSideArena(level: level);
        Assert.Equal(level, a.Host.ActiveLevelIndex);
        Assert.True(a.Monster.GameObject.ActiveInHierarchy);
        Assert.True(a.RunUntil(() => Result(a) != "none", Limit(a)), $"level {level}: no result after {Limit(a)} s; {a.Manager.NumberOfDeadDolls} dolls taken");
        Assert.False(a.Manager.InPlay);
        output.WriteLine($"level {level}, doll side: {Result(a)} at {a.Host.Time.Time:0.0} s, {a.Manager.NumberOfDeadDolls} dolls taken");
        // The thrown dolls land in the arena or are put back in it.
        a.Run(4f);
        var bounds = a.Scene.FindObjectOfType<Dollhunt.Game.Props.ObjectOutOfBound>()!;
        var playerBounds = a.Scene.FindObjectOfType<Dollhunt.Game.Props.PlayerOutOfBounds>()!;
        output.WriteLine($"  put back: {bounds.ResetCount} by the object volume, {playerBounds.ResetCount} player resets");
        // The computer dolls alone do not kill the monster, and they hold it off for a while.
        Assert.True(Result(a) == "lose", $"level {level}: standing still won the doll side at {a.Manager.PlaySeconds:0.0} s");
        Assert.Equal(LevelResult.DollCaught, a.Manager.LoseResult);
        // The hunter that came for the player: one of three in the horde.
        var hunters = new List<MonsterAI>();
        a.Scene.FindObjectsOfType(hunters);
        Assert.Equal(a.Manager.NumberOfMonsters, hunters.Count);
        Assert.Contains(hunters, h => h.PlayerIsTarget);
        Assert.True(a.Manager.PlaySeconds >= 30f, $"level {level}: a player standing still was caught after {a.Manager.PlaySeconds:0.0} s");
        AllFinite(a.Scene);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void On_the_monster_side_the_dolls_kill_a_monster_that_stands_still_but_not_within_10_s(int level)
    {
        var a = new MonsterSideArena(level: level);
        Assert.True(a.RunUntil(() => Result(a) != "none", 180f), $"level {level}: a standing monster still lives after 180 s");
        output.WriteLine($"level {level}, monster side standing still: {Result(a)} after {a.Manager.PlaySeconds:0.0} s of play");
        Assert.Equal(LevelResult.PlayerMonsterKilled, a.Manager.LoseResult);
        Assert.True(a.Manager.PlaySeconds >= 10f, $"level {level}: a standing monster died after {a.Manager.PlaySeconds:0.0} s");
        AllFinite(a.Scene);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void On_the_monster_side_a_monster_steered_at_the_nearest_doll_bites_it(int level)
    {
        var a = new MonsterSideArena(level: level);
        IReadOnlyList<DollAI> dolls = a.Dolls;
        Assert.Equal(a.Manager.NumberOfDolls, dolls.Count);
        NavGrid? grid = null;
        var path = new NavPath();
        Assert.True(a.RunUntil(() =>
        {
            if (Result(a) != "none") return true;
            if (a.Monster.IsGrabbing) return false;
            // Steer at the nearest doll still on its feet, as a player would.
            DollAI? prey = null;
            float best = float.MaxValue;
            for (int i = 0; i < dolls.Count; i++)
            {
                if (a.Relay.IsTaken(i + 1)) continue;
                float d = Vec3.Distance(dolls[i].Root.Transform.Position, a.Monster.Transform.Position);
                if (d < best) (best, prey) = (d, dolls[i]);
            }
            if (prey == null)
            {
                a.Stick(0f, 0f);
                return false;
            }
            // Along the walkable ground (over a bridge, round a pit), as a player would.
            Vec3 here = a.Monster.Transform.Position;
            grid ??= NavigationSurface.For(a.Scene).GetGrid(a.Monster.GroundClearance);
            Vec3 to = prey.Root.Transform.Position - here;
            if (grid.FindPath(here, prey.Root.Transform.Position, path) != NavPathStatus.Invalid && path.Corners.Count > 1)
                to = path.Corners[1] - here;
            Vec3 flat = new Vec3(to.X, 0f, to.Z).Normalized;
            a.Stick(flat.X, flat.Z);
            return false;
        }, Limit(a)), $"level {level}: no result after {Limit(a)} s; {a.Manager.NumberOfDeadDolls} dolls thrown; monster at {a.Monster.Transform.Position}, dolls at "
            + string.Join(", ", dolls.Select(d => d.Root.Transform.Position.ToString())));
        Assert.False(a.Manager.InPlay);
        output.WriteLine($"level {level}, monster side: {Result(a)} at {a.Host.Time.Time:0.0} s, {a.Manager.NumberOfDeadDolls} dolls thrown");
        // Steered along the walkable ground, the monster reaches and throws at least its first doll (no arena traps
        // it), and a win is every doll thrown.
        Assert.True(a.Manager.NumberOfDeadDolls >= 1, $"level {level}: the monster steered at the dolls threw none ({Result(a)})");
        if (Result(a) == "win") Assert.Equal(dolls.Count, a.Manager.NumberOfDeadDolls);
        AllFinite(a.Scene);
    }

    [Fact]
    public void Under_the_orbit_camera_the_doll_walks_where_the_camera_looks()
    {
        // Arena 4's doll side: the orbit camera is the doll's steering reference.
        var a = new DollSideArena(level: 4);
        Transform view = a.Scene.FindByPath("/DollSideStuff/DollCamera")!.Transform;
        Assert.NotNull(view.GameObject.GetComponent<Dollhunt.Game.Camera.CameraController>());
        a.Run(0.5f);
        Vec3 from = a.Player.Root.Transform.Position;
        a.Input.JoystickVertical = 1f;
        a.Input.AxesHeld = true;
        a.Run(3f);
        a.Input.JoystickVertical = 0f;
        a.Input.AxesHeld = false;
        Vec3 walked = a.Player.Root.Transform.Position - from;
        Vec3 look = view.Forward;
        float angle = Vec3.Angle(new Vec3(walked.X, 0f, walked.Z), new Vec3(look.X, 0f, look.Z));
        Assert.True(new Vec3(walked.X, 0f, walked.Z).Magnitude > 3f, $"walked {walked}");
        Assert.True(angle < 25f, $"walked {walked}, the camera looks along {look}: {angle} degrees apart");
    }

    private static void AllFinite(Scene scene)
    {
        var bodies = new List<Dollhunt.Engine.Physics.RigidBody>();
        scene.FindObjectsOfType(bodies);
        foreach (var b in bodies)
        {
            Assert.True(b.Transform.Position.IsFinite, $"{b.Transform.GetPath()} at {b.Transform.Position}");
            Assert.True(b.Transform.Position.Y > -60f, $"{b.Transform.GetPath()} fell to {b.Transform.Position}");
        }
    }
}
