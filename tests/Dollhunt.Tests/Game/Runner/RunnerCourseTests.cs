/*
 * Plays course 1 headless through RunnerCourse and checks the leader, crowd, camera, progress bar
 * and panels at chosen moments. Each test builds its own course and fixes the sweeper arms it
 * meets with HoldSweeper, so that the outcome does not hang on their swing; it then presses the
 * touch and steps frames to a place or a time. An arm has to be set before the leader gets to it.
 * Crowd entry 0 is the leader's firstman, so Person n, gathered in number order, sits at index n,
 * and the number gathered is the list's count less one.
 */
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Runner;

namespace Dollhunt.Tests.Game.Runner;

/// <summary>The runner played on its first course: start, gathering, death and finish.</summary>
public sealed class RunnerCourseTests
{
    /// <summary>
    /// A second of frames is run before the touch and another after it. The first must leave the
    /// leader at z 0 and the second must carry it off, so the touch is what starts the run.
    /// </summary>
    [Fact]
    public void Leader_waits_for_the_first_touch_then_runs_straight_along_z()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.Seconds(1f);
        Assert.False(course.Leader.Running);
        Assert.InRange(course.LeaderTransform.Position.Z, -0.05f, 0.05f);
        Assert.False(course.LeaderAnimator.GetBool("run"));
        Assert.True(course.Object("/UI/StartPrompt").ActiveInHierarchy);

        course.Touch();
        Assert.True(course.Leader.Running);
        Assert.True(course.LeaderAnimator.GetBool("run"));
        Assert.False(course.Object("/UI/StartPrompt").ActiveInHierarchy);

        course.Seconds(1f);
        Vec3 v = course.LeaderBody.Velocity;
        Assert.Equal(0f, v.X, 3);
        Assert.Equal(6.8f, v.Z, 3);
        // Touch steps 2 frames and the second adds 60: 62 / 60 s at 6.8 m/s is about 7 m, with
        // room in the range for a few physics steps more or less.
        Assert.InRange(course.LeaderTransform.Position.Z, 6f, 7.6f);
        Assert.Equal(0f, course.LeaderTransform.Position.X, 2);
    }

    [Fact]
    public void Touched_characters_join_the_line_behind_the_leader_in_gathering_order()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.Touch();
        // Person2 stands at z 20 and Person3 at 24: stop between the two.
        course.RunUntilLeaderPasses(20.5f);
        // 0.35 s rounds to 21 frames, about 2.4 m at 6.8 m/s. The leader ends near z 22.9, beyond
        // Person2 but short of Person3 at 24.
        course.Seconds(0.35f);

        List<CrowdMember> crowd = course.Crowd.Crowd;
        Assert.Equal(3, crowd.Count);
        Assert.Same(course.Object("/Leader/firstman"), crowd[0].Body);
        Assert.Same(course.Body(1), crowd[1].Body);
        Assert.Same(course.Body(2), crowd[2].Body);
        // Two gatherings: the camera backs off by 20 % each.
        Assert.True((course.Camera.Offset - course.Camera.StartOffset * 1.44f).Magnitude < 1e-3f, $"offset {course.Camera.Offset}");
        Assert.True(course.Person(1).GetComponent<Animator>()!.GetBool("run"));
        // Two gatherings leave the index at 2, while the label just played is Gather2, because the
        // label names count from 1.
        Assert.Equal(2, course.Crowd.NextGatherLabel);
        Assert.Equal("upward", course.Object("/UI/Labels/Gather2").GetComponent<Animator>()!.CurrentStateName);

        // Each one trails the member gathered before it, in a line along the course.
        CrowdFollower second = course.Body(2).GetComponent<CrowdFollower>()!;
        // AheadIndex is a place in the crowd list: 1 is Person1's body, where 0 would be the
        // leader's own entry.
        Assert.Equal(1, second.AheadIndex);
        Assert.True(second.Trailing);
        float leaderZ = course.LeaderTransform.Position.Z;
        float firstZ = course.Person(1).Transform.Position.Z;
        float secondZ = course.Person(2).Transform.Position.Z;
        Assert.InRange(leaderZ - firstZ, 0.5f, 2.5f);
        Assert.InRange(firstZ - secondZ, 0.5f, 2.5f);
        Assert.Equal(0f, course.Person(2).Transform.Position.X, 2);

        // The people further on are still standing where the level put them.
        Assert.Equal(24f, course.Person(3).Transform.Position.Z, 3);
        Assert.DoesNotContain(crowd, c => c.Body == course.Body(3));

        // A member that catches up with the leader and touches it again is not counted twice.
        Transform firstRoot = course.Person(1).Transform;
        // Moving the root takes the Body along, so a listed member overlaps the leader once more.
        // Physics runs five steps in six frames, so the three frames below hold at least two steps
        // in which a contact can be noticed.
        firstRoot.Position = new Vec3(0f, firstRoot.Position.Y, course.LeaderTransform.Position.Z);
        course.Frames(3);
        Assert.Equal(3, crowd.Count);
        Assert.Equal(2, course.Flow.CrowdSize);
    }

    /// <summary>
    /// Follows one death through time: the moment of the hit, then 0.9 s later with the followers
    /// limp and the panel still hidden, then 2.4 s after the hit with the run over.
    /// </summary>
    [Fact]
    public void A_death_knocks_the_crowd_down_limp_and_shows_the_fail_panel()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: true);
        // Held all the way: the wall at 44 goes at once, and the second arm waits across the lane at 55.
        course.HoldTouch();
        // RunUntil tests its condition before it steps another frame, so the checks below see the
        // state in which "die" was first found set.
        course.RunUntil(() => course.LeaderAnimator.GetBool("die"));
        course.Release();
        // Counted at the moment of death, since the flow's crowd size is down to 0 by the end. The
        // one taken off is the leader's own entry.
        int gathered = course.Crowd.Crowd.Count - 1;
        Assert.Equal(5, gathered);
        Assert.False(course.Leader.Running);
        Assert.InRange(course.LeaderTransform.Position.Z, 50f, 55f);
        // Five gatherings have widened the offset by now, so equality with the start offset shows
        // that a death resets it.
        Assert.Equal(course.Camera.StartOffset, course.Camera.Offset);

        // The followers stay in the world, out of the line, thrown off the course and falling limp.
        var before = new float[gathered + 1];
        // Person numbers start at 1, so the array has one spare slot and before[n] belongs to
        // Person n.
        for (int n = 1; n <= gathered; n++) before[n] = course.Person(n).Transform.Position.Y;
        course.Seconds(0.9f);
        Assert.False(course.Object("/UI/FailPanel").ActiveInHierarchy);
        for (int n = 1; n <= gathered; n++)
        {
            GameObject person = course.Person(n);
            Assert.True(person.ActiveInHierarchy, $"Person{n} should still be there");
            Assert.True(course.Body(n).GetComponent<CrowdFollower>()!.Down);
            Assert.True(person.GetComponent<Animator>()!.GetBool("die"));
            Assert.False(person.GetComponent<RigidBody>()!.IsKinematic);
        }
        course.Seconds(1.5f);
        for (int n = 1; n <= gathered; n++) Assert.True(course.Person(n).Transform.Position.Y < before[n] - 1f, $"Person{n} should have fallen");
        Assert.Equal(0, course.Flow.CrowdSize);
        // Person6 was not gathered yet, and the crowd's fall must leave it active.
        Assert.True(course.Person(gathered + 1).ActiveSelf);

        // The run is over: the fail panel is up and touches no longer drive the leader.
        Assert.True(course.Object("/UI/FailPanel").ActiveInHierarchy);
        Assert.True(course.Flow.Ended);
        // With the arm off the lane it cannot be what holds the leader back: if the leader stays
        // still after the touch, that is because the run has ended.
        course.HoldSweeper(2, acrossLane: false);
        course.Touch();
        course.Seconds(0.5f);
        Assert.False(course.Leader.Running);
    }

    /// <summary>
    /// The touch comes 0.3 s after the death, well inside the 0.9 s at which the fail panel is
    /// still hidden in the test above, so the run can still be resumed.
    /// </summary>
    [Fact]
    public void A_touch_right_after_a_death_runs_on_without_the_crowd_and_no_fail_panel()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: true);
        course.Touch();
        course.RunUntil(() => course.LeaderAnimator.GetBool("die"));
        // The arm must be off the lane before the touch, or the resumed leader would meet it
        // again.
        course.HoldSweeper(1, acrossLane: false);
        course.Seconds(0.3f);
        course.Touch();
        course.Seconds(2f);

        Assert.True(course.Leader.Running);
        Assert.Equal(6.8f, course.LeaderBody.Velocity.Z, 2);
        Assert.False(course.Object("/UI/FailPanel").ActiveInHierarchy);
        Assert.False(course.Flow.Ended);
    }

    [Fact]
    public void At_the_finish_the_leader_dances_the_followers_walk_onto_the_win_cubes_and_the_win_panel_counts_them()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        // The held touch smashes a wall as the leader comes to rest against it, so with both arms
        // parked the run needs no more input up to the finish.
        course.HoldTouch();
        course.RunUntilLeaderPasses(course.FinishZ + 0.5f);

        Assert.True(course.Crowd.Finished);
        Assert.True(course.Leader.Finished);
        Assert.True(course.LeaderAnimator.GetBool("dance"));
        // With this set, the camera's offset is no longer capped at 19 m.
        Assert.True(course.Camera.FinishWanted);
        int members = course.Crowd.Crowd.Count - 1;
        Assert.Equal(course.PeopleCount, members);
        Assert.False(course.Object("/UI/WinPanel").ActiveInHierarchy);

        course.Seconds(6f);
        GameObject[] cubes = course.Crowd.WinCubes;
        for (int n = 1; n <= members; n++)
        {
            // Cubes count from 0 and the leader takes none, so Person1 belongs on cubes[0]. Only
            // the place along the course is compared.
            Assert.Equal(cubes[n - 1].Transform.Position.Z, course.Person(n).Transform.Position.Z, 3);
            Assert.True(course.Person(n).GetComponent<Animator>()!.GetBool("dance"), $"Person{n} should dance");
            Assert.False(course.Body(n).GetComponent<CrowdFollower>()!.Trailing);
        }
        Assert.True(course.Crowd.AllPlaced);
        // Once the last member is placed, the camera looks at that member's body.
        Assert.Same(course.Body(members), course.Camera.Target);
        // The finish stops the driving: the leader slows down near the line instead of running on.
        Assert.InRange(course.LeaderBody.Velocity.Z, -0.1f, 0.1f);
        Assert.InRange(course.LeaderTransform.Position.Z, course.FinishZ, course.FinishZ + 5f);

        Assert.True(course.Object("/UI/WinPanel").ActiveInHierarchy);
        Assert.Equal($"Crowd: {members}", course.Object("/UI/WinPanel/Panel/CrowdCount").GetComponent<Dollhunt.Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void The_progress_bar_fills_with_the_distance_toward_the_finish()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        course.Frames(2);
        Assert.Equal(0f, course.Progress.FillAmount, 2);

        course.HoldTouch();
        float last = 0f;
        foreach (float z in new[] { 20f, 50f, 80f })
        {
            course.RunUntilLeaderPasses(z);
            course.Frames(1);
            float fill = course.Progress.FillAmount;
            Assert.True(fill > last, $"fill {fill} after {last}");
            // The fill is the leader's z over the finish's z. It is compared to one decimal only,
            // which leaves room for small lags such as one frame of travel, about 0.11 m; the
            // check above is the strict one, that the bar grows.
            Assert.Equal(course.LeaderTransform.Position.Z / course.FinishZ, fill, 1);
            last = fill;
        }

        course.RunUntilLeaderPasses(course.FinishZ + 1f);
        course.Frames(1);
        // The leader is beyond the finish here, so the bare ratio would be above 1; the bar has to
        // stop at exactly 1.
        Assert.Equal(1f, course.Progress.FillAmount);
    }

    [Fact]
    public void With_more_members_than_win_cubes_placement_stops_at_the_first_member_without_one()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        // Cut before the run, so that only three cubes are there when placing begins. The range
        // makes a new array and leaves the cube objects in the scene.
        course.Crowd.WinCubes = course.Crowd.WinCubes[..3];
        course.HoldTouch();
        course.RunUntilLeaderPasses(course.FinishZ + 0.5f);
        course.Seconds(6f);

        for (int n = 1; n <= 3; n++) Assert.Equal(course.Crowd.WinCubes[n - 1].Transform.Position.Z, course.Person(n).Transform.Position.Z, 3);
        Assert.Equal(3, course.Crowd.CubeIndex);
        // The cube index has run to the array's length, 3, and placing rests at 4, the crowd index
        // of the first member without a cube, as index 0 is the leader's entry.
        Assert.Equal(4, course.Crowd.PlacingIndex);
        Assert.False(course.Crowd.AllPlaced);
        Assert.False(course.Person(4).GetComponent<Animator>()!.GetBool("dance"));
        // Person4 waits short of the first cube instead of sharing one or walking past the row.
        Assert.True(course.Person(4).Transform.Position.Z < course.Crowd.WinCubes[0].Transform.Position.Z);
        // The win panel still comes, counting everyone who made it.
        Assert.True(course.Object("/UI/WinPanel").ActiveInHierarchy);
    }
}
