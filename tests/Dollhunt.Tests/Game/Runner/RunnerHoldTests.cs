namespace Dollhunt.Tests.Game.Runner;

/// <summary>
/// A touch held from the course's start smashes every wall the moment the leader reaches it, so it never waits for
/// the arm beyond to leave the lane: on every course it runs into that arm.
/// </summary>
public sealed class RunnerHoldTests
{
    public static TheoryData<int, float> Starts()
    {
        var data = new TheoryData<int, float>();
        // The first moments a player who presses as soon as the course shows might press in.
        foreach (int course in new[] { 1, 2, 3 })
        {
            foreach (float at in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }) data.Add(course, at);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Holding_the_touch_from_the_start_wins_no_course(int number, float pressAt)
    {
        var course = new RunnerCourse(number);
        course.Seconds(pressAt);
        course.HoldTouch();

        Assert.True(course.RunUntil(() => course.Flow.Ended, 60f), "the run never ended");
        Assert.False(course.Crowd.Finished, $"course {number}: a touch held from {pressAt} s reached the finish");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Starting_as_told_and_holding_on_wins_no_course(int number)
    {
        var course = new RunnerCourse(number);
        course.WaitForNextArmToLeave();
        course.HoldTouch();

        Assert.True(course.RunUntil(() => course.Flow.Ended, 60f), "the run never ended");
        Assert.False(course.Crowd.Finished, $"course {number}: a good start held on to the end reached the finish");
    }
}
