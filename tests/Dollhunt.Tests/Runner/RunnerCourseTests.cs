/*
 * Plays the first runner level headless and checks the run, the gathering, the death, the finish
 * and the progress bar. Each test builds its own RunnerCourse, so no scene state passes between
 * them, and steps it in frames of 1/60 s. Sweepers are parked before the leader gets near them,
 * then a touch starts the run and the test reads component state once the leader is past a chosen
 * z. RunUntilLeaderPasses gives up silently after 1800 frames, so a leader that never arrives
 * shows only in the assertions that follow.
 */
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Runner;

namespace Dollhunt.Tests.Runner;

/// <summary>The runner played on its real level: start, gathering, death and finish.</summary>
public sealed class RunnerCourseTests
{
    [Fact]
    public void Leader_waits_for_the_first_touch_then_runs_straight_along_z()
    {
        var course = new RunnerCourse();
        course.Seconds(1f);
        Assert.False(course.Leader.go);
        Assert.InRange(course.Object("/Leader").transform.position.z, -0.05f, 0.05f);
        Assert.False(course.LeaderAnimator.GetBool("run"));

        course.Touch();
        Assert.True(course.Leader.go);
        Assert.True(course.LeaderAnimator.GetBool("run"));

        course.Seconds(1f);
        Vec3 v = course.LeaderBody.velocity;
        Assert.Equal(0f, v.x, 3);
        Assert.Equal(6.8f, v.z, 3);
        // One second at 6.8 covers about 6.8 units, and the two frames stepped inside Touch can
        // add up to 0.23, so the range leaves room on both sides.
        Assert.InRange(course.Object("/Leader").transform.position.z, 6f, 7.6f);
        Assert.Equal(0f, course.Object("/Leader").transform.position.x, 2);
    }

    [Fact]
    public void Touched_characters_join_the_line_behind_the_leader_in_gathering_order()
    {
        var course = new RunnerCourse();
        course.Touch();
        // Person2 stands at z 11 and Person3 at 15: stop between the two.
        course.RunUntilLeaderPasses(11.5f);
        // 0.35 s rounds to 21 frames, or about 2.4 units at 6.8 per second: the leader ends near z
        // 13.9, past Person2 but still short of Person3 at 15.
        course.Seconds(0.35f);

        List<characters> crowd = course.Crowd.character;
        // Entry 0 is the leader's own firstman, so two gathered people make three entries.
        Assert.Equal(3, crowd.Count);
        Assert.Same(course.Object("/Leader/firstman"), crowd[0].chars);
        Assert.Same(course.Body(1), crowd[1].chars);
        Assert.Same(course.Body(2), crowd[2].chars);
        // Two gatherings: the camera backs off by 20 % each.
        Assert.True((course.Camera.offset - course.Camera.offsetf * 1.44f).magnitude < 1e-3f, $"offset {course.Camera.offset}");
        Assert.True(course.Person(1).GetComponent<Animator>()!.GetBool("run"));
        Assert.Equal(2, course.Crowd.k);
        Assert.Equal("upward", course.Object("/UI/Labels/Gather2").GetComponent<Animator>()!.currentStateName);

        // Each one trails the member gathered before it, in a line along the course.
        follow second = course.Body(2).GetComponent<follow>()!;
        Assert.Equal(1, second.i);
        Assert.True(second.velo);
        float leaderZ = course.Object("/Leader").transform.position.z;
        float firstZ = course.Person(1).transform.position.z;
        float secondZ = course.Person(2).transform.position.z;
        Assert.InRange(leaderZ - firstZ, 0.5f, 2.5f);
        Assert.InRange(firstZ - secondZ, 0.5f, 2.5f);
        Assert.Equal(0f, course.Person(2).transform.position.x, 2);

        // The people further on are still standing where the level put them.
        Assert.Equal(15f, course.Person(3).transform.position.z, 3);
        Assert.DoesNotContain(crowd, c => c.chars == course.Body(3));

        // A member that catches up with the leader and touches it again is not counted twice.
        Transform firstRoot = course.Person(1).transform;
        // Only z changes, to the leader's, and the frames after it give the physics time to report
        // the contact. The crowd variable is still the list read earlier, so a second entry for
        // Person1 would raise its count.
        firstRoot.position = new Vec3(0f, firstRoot.position.y, course.Object("/Leader").transform.position.z);
        course.Frames(3);
        Assert.Equal(3, crowd.Count);
    }

    [Fact]
    public void A_death_obstacle_kills_the_leader_and_removes_the_crowd_until_the_next_touch()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: true);
        course.Touch();
        // z 26 lies before the arm, where the leader dies between 29 and 32, so the count is taken
        // while the crowd is still complete.
        course.RunUntilLeaderPasses(26f);
        int gathered = course.Crowd.character.Count - 1;
        Assert.Equal(5, gathered);
        course.Seconds(2f);

        Assert.False(course.Leader.go);
        Assert.True(course.LeaderAnimator.GetBool("die"));
        // Two more seconds at full speed would carry the leader to about z 39, so a position below
        // 32 shows that the death stopped it.
        Assert.InRange(course.Object("/Leader").transform.position.z, 29f, 32f);
        Assert.True(course.Object("/Leader").activeInHierarchy);
        for (int n = 1; n <= gathered; n++) Assert.False(course.Person(n).activeSelf, $"Person{n} should be gone");
        // The next person along the course was not gathered yet and must survive, which shows that
        // the removal covers just the crowd.
        Assert.True(course.Person(gathered + 1).activeSelf);
        Assert.Equal(course.Camera.offsetf, course.Camera.offset);

        // Another touch drives the leader again; the removed crowd stays gone.
        course.HoldSweeper(1, acrossLane: false);
        course.Touch();
        course.Seconds(1f);
        Assert.True(course.Leader.go);
        // The die flag stays set through the restart, so it can't be used to tell whether the
        // leader is being driven; go can.
        Assert.True(course.LeaderAnimator.GetBool("die"));
        Assert.Equal(6.8f, course.LeaderBody.velocity.z, 2);
        Assert.False(course.Person(1).activeSelf);
    }

    [Fact]
    public void At_the_finish_the_leader_dances_and_the_followers_walk_onto_the_win_cubes()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        // The pointer stays down for the whole run, since a held touch is what smashes the wall;
        // Touch would let go after one frame.
        course.HoldTouch();
        course.RunUntilLeaderPasses(course.FinishZ + 0.5f);

        Assert.True(course.Crowd.winner);
        Assert.True(course.Leader.win);
        Assert.True(course.LeaderAnimator.GetBool("dance"));
        Assert.True(course.Camera.win);
        int members = course.Crowd.character.Count - 1;
        Assert.Equal(10, members);

        course.Seconds(6f);
        GameObject[] cubes = course.Crowd.wincubes;
        for (int n = 1; n <= members; n++)
        {
            // People are numbered from 1 and cubes from 0: Person1 belongs on cubes[0] and
            // Person10 on cubes[9].
            Assert.Equal(cubes[n - 1].transform.position.z, course.Person(n).transform.position.z, 3);
            Assert.True(course.Person(n).GetComponent<Animator>()!.GetBool("dance"), $"Person{n} should dance");
            Assert.False(course.Body(n).GetComponent<follow>()!.velo);
        }
        Assert.True(course.Crowd.one);
        Assert.Same(course.Body(members), course.Camera.target);
        // The finish stops the driving: the leader slows down near the line instead of running on.
        Assert.InRange(course.LeaderBody.velocity.z, -0.1f, 0.1f);
        Assert.InRange(course.Object("/Leader").transform.position.z, course.FinishZ, course.FinishZ + 5f);
    }

    [Fact]
    public void The_progress_bar_fills_with_the_distance_toward_the_finish()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        course.Frames(2);
        Assert.Equal(0f, course.Progress.fillAmount, 2);

        course.HoldTouch();
        float last = 0f;
        foreach (float z in new[] { 20f, 44f, 70f })
        {
            course.RunUntilLeaderPasses(z);
            // One more frame after the leader passes z lets the bar catch up with the position it
            // is compared to, which is checked to one decimal only.
            course.Frames(1);
            float fill = course.Progress.fillAmount;
            Assert.True(fill > last, $"fill {fill} after {last}");
            Assert.Equal(course.Object("/Leader").transform.position.z / course.FinishZ, fill, 1);
            last = fill;
        }

        course.RunUntilLeaderPasses(course.FinishZ + 1f);
        course.Frames(1);
        // One unit past the finish the plain ratio would exceed 1, so an exact 1 shows that the
        // fill is capped.
        Assert.Equal(1f, course.Progress.fillAmount);
    }

    [Fact]
    public void With_more_members_than_win_cubes_placement_stops_at_the_first_member_without_one()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        // The array is cut before the run so that the finish finds three cubes for a crowd that
        // reaches ten on this same course.
        course.Crowd.wincubes = course.Crowd.wincubes[..3];
        course.HoldTouch();
        course.RunUntilLeaderPasses(course.FinishZ + 0.5f);
        course.Seconds(6f);

        for (int n = 1; n <= 3; n++) Assert.Equal(course.Crowd.wincubes[n - 1].transform.position.z, course.Person(n).transform.position.z, 3);
        Assert.Equal(3, course.Crowd.j);
        Assert.Equal(4, course.Crowd.i);
        // With a cube for everyone this flag ends up true; here it must stay false because
        // placement never completes.
        Assert.False(course.Crowd.one);
        Assert.False(course.Person(4).GetComponent<Animator>()!.GetBool("dance"));
        // Person4 has no cube, so it must stay short of even the first one.
        Assert.True(course.Person(4).transform.position.z < course.Crowd.wincubes[0].transform.position.z);
    }
}
