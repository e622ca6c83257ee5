/*
 * Brings courses to an ending, or switches the win panel on directly, and checks the panels,
 * buttons and stored numbers that follow. After a click, a key or a level load, a few frames are
 * stepped so that the level change takes effect. One RunnerCourse carries on through a reload,
 * because its properties look objects up by path in the host's active scene at each read. A level
 * index equals its course number, since index 0 is the boot level.
 */
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Runner;

namespace Dollhunt.Tests.Game.Runner;

/// <summary>The end of a run on every course (win and fail panels, retry, next course, Space) and the saved course number.</summary>
public sealed class RunnerFlowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_course_played_as_the_prompt_says_ends_in_the_win_panel_with_its_crowd(int number)
    {
        var course = new RunnerCourse(number);
        course.PlayAsTold();
        // PlayAsTold returns at either ending or after 60 s, so this tells a finish from a death
        // before the panel is waited for.
        Assert.True(course.Crowd.Finished, $"the leader died at z {course.LeaderTransform.Position.Z}");
        Assert.True(course.RunUntil(() => course.Object("/UI/WinPanel").ActiveInHierarchy, 10f));

        int crowd = course.Flow.CrowdSize;
        // The flow's crowd size leaves out the leader and so compares directly with the people on
        // the course, of whom at most two may be missed.
        Assert.True(crowd >= course.PeopleCount - 2, $"{crowd} of {course.PeopleCount} people made it");
        Assert.Equal($"Crowd: {crowd}", course.Object("/UI/WinPanel/Panel/CrowdCount").GetComponent<Text>()!.Content);
        Assert.False(course.Object("/UI/FailPanel").ActiveInHierarchy);
        // The first finish is the course's best crowd, and the panel says so.
        Assert.Equal(crowd, LevelRecords.BestCrowd(course.Host.Preferences, course.Scene.Name));
        Assert.True(course.Flow.IsNewBest);
        Assert.Equal("New best!", course.Object("/UI/WinPanel/Panel/Best").GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_course_ends_in_the_fail_panel_when_the_leader_runs_into_the_first_arm(int number)
    {
        var course = new RunnerCourse(number);
        course.HoldSweeper(1, acrossLane: true);
        course.Touch();
        Assert.True(course.RunUntil(() => course.Object("/UI/FailPanel").ActiveInHierarchy, 6f));
        Assert.True(course.LeaderAnimator.GetBool("die"));
        Assert.False(course.Crowd.Finished);
        Assert.False(course.Object("/UI/WinPanel").ActiveInHierarchy);

        // Its button plays the course again from the start.
        course.Object("/UI/FailPanel/Panel/RetryButton").GetComponent<Button>()!.Click();
        // From here the properties read the reloaded scene: the leader is back at z 0, though it
        // had run as far as the arm.
        course.Frames(2);
        Assert.Equal(number, course.Host.ActiveLevelIndex);
        Assert.False(course.Leader.Running);
        Assert.InRange(course.LeaderTransform.Position.Z, -0.05f, 0.05f);
        Assert.True(course.Object("/UI/StartPrompt").ActiveInHierarchy);
    }

    [Fact]
    public void Falling_into_a_gap_is_a_death_on_the_ground_far_below()
    {
        var course = new RunnerCourse(1);
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        // Without its raft, the gap before the last platform is too long to cross.
        course.Object("/Course/Raft1").SetActive(false);
        course.HoldTouch();
        Assert.True(course.RunUntil(() => course.Object("/UI/FailPanel").ActiveInHierarchy, 25f));
        // The meadow's top lies at y −30, so a height below −15 rules out a death up on the
        // course.
        Assert.True(course.LeaderTransform.Position.Y < -15f);
    }

    [Fact]
    public void Space_reloads_the_course()
    {
        var course = new RunnerCourse(2);
        course.HoldSweeper(1, acrossLane: false);
        course.Touch();
        course.Seconds(1f);
        // Shows that the leader has left the start; without this, a z near 0 after the key would
        // prove nothing.
        Assert.True(course.LeaderTransform.Position.Z > 5f);

        course.Host.Input.PressKey("space");
        course.Frames(2);
        Assert.Equal(2, course.Host.ActiveLevelIndex);
        Assert.InRange(course.LeaderTransform.Position.Z, -0.05f, 0.05f);
        Assert.False(course.Leader.Running);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    public void The_next_course_button_saves_and_loads_the_next_course_wrapping_after_the_last(int number, int next)
    {
        var course = new RunnerCourse(number);
        // Switching the panel on by hand lets its button be tried without playing the course to
        // the finish.
        course.Object("/UI/WinPanel").SetActive(true);
        course.Object("/UI/WinPanel/Panel/NextButton").GetComponent<Button>()!.Click();
        course.Frames(2);
        // True for the row (3, 1) alone, as 1 < 3.
        bool wraps = next < number;
        Assert.Equal(next, course.Host.Preferences.GetInt(PreferenceKeys.RunnerLevelNumber));
        // After course 3 the saved number goes back to 1, while the furthest course reached stays
        // at 3.
        Assert.Equal(wraps ? number : next, LevelRecords.RunnerReached(course.Host.Preferences));
        if (wraps)
        {
            // After the last course its "all cleared" panel comes first, in place of the win panel's box.
            Assert.Equal(number, course.Host.ActiveLevelIndex);
            Assert.True(course.Object("/UI/WinPanel/Cleared").ActiveInHierarchy);
            Assert.False(course.Object("/UI/WinPanel/Panel").ActiveSelf);
            course.Object("/UI/WinPanel/Cleared/Box/AgainButton").GetComponent<Button>()!.Click();
            course.Frames(2);
        }
        Assert.Equal(next, course.Host.ActiveLevelIndex);
    }

    /// <summary>
    /// A saved 3 is a real course and is kept. 9 lies beyond the last course and 0 is the boot
    /// level itself, so both lead to course 1, as does null, for which the test saves nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 3)]
    [InlineData(9, 1)]
    [InlineData(0, 1)]
    public void The_boot_level_loads_the_saved_course_or_the_first(int? saved, int expected)
    {
        var course = new RunnerCourse(1);
        // Saved before level 0 is loaded, so that the boot level finds the number when it picks a
        // course.
        if (saved != null) course.Host.Preferences.SetInt(PreferenceKeys.RunnerLevelNumber, saved.Value);
        course.Host.LoadLevel(0);
        course.Frames(3);

        Assert.Equal(expected, course.Host.ActiveLevelIndex);
        // The course chosen is also what is stored afterwards: a saved 9 has become 1.
        Assert.Equal(expected, course.Host.Preferences.GetInt(PreferenceKeys.RunnerLevelNumber));
    }
}
