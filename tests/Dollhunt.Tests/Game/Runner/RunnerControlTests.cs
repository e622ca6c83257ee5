namespace Dollhunt.Tests.Game.Runner;

/// <summary>
/// What the player decides: when to start, and when to smash each wall. Going as the arm ahead swings off the lane
/// always gets through, whatever the arms' phase when the course loaded; going at the wrong moment does not.
/// </summary>
public sealed class RunnerControlTests
{
    [Theory]
    // Course, seconds looked at the course before deciding (the arms' phase at that moment differs).
    [InlineData(1, 0f)]
    [InlineData(1, 1.3f)]
    [InlineData(1, 2.9f)]
    [InlineData(2, 0.7f)]
    [InlineData(2, 2.1f)]
    [InlineData(3, 0.4f)]
    [InlineData(3, 1.9f)]
    public void Going_as_the_arm_ahead_leaves_the_lane_passes_every_arm_whatever_the_phase(int number, float lookFirst)
    {
        var course = new RunnerCourse(number);
        course.Seconds(lookFirst);
        course.PlayAsTold();
        Assert.True(course.Crowd.Finished, $"died at z {course.LeaderTransform.Position.Z} after looking {lookFirst} s");
    }

    [Theory]
    // Course, how late after the arm leaves the lane the player still gets through, and a moment that is too late:
    // the arm comes round again as the leader reaches it.
    [InlineData(1, 1.2f, 1.9f)]
    [InlineData(2, 0.6f, 1.2f)]
    [InlineData(3, 0.4f, 1.1f)]
    public void The_moment_of_the_touch_decides_the_first_arm(int number, float stillInTime, float tooLate)
    {
        var safe = new RunnerCourse(number);
        safe.WaitForNextArmToLeave(stillInTime);
        safe.Touch();
        safe.RunUntilLeaderPasses(safe.Sweeper(1).Transform.Position.Z + 4f);
        Assert.False(safe.LeaderAnimator.GetBool("die"));

        var late = new RunnerCourse(number);
        late.WaitForNextArmToLeave(tooLate);
        late.Touch();
        late.RunUntil(() => late.LeaderAnimator.GetBool("die") || late.LeaderTransform.Position.Z > late.Sweeper(1).Transform.Position.Z + 4f, 5f);
        Assert.True(late.LeaderAnimator.GetBool("die"));
    }
}
