/*
 * Drives a NavMeshAgent through a NavTestLevel by stepping the host in small fixed frames and
 * checking where the agent is, how fast it moves and which way it faces. Each test places its
 * obstacles and agent first, calls GoLive, and only then gives the agent work. That order matters
 * for obstacles, because a navigation bake does not notice a box added later until it is
 * invalidated. The tests create no surface themselves.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;

namespace Dollhunt.Tests.Engine.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// One frame at 60 per second; loop counts such as 60 * 10 therefore stand for seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_agent_arrives_within_the_stopping_distance_and_stays()
    {
        var level = new NavTestLevel();
        level.Box("Wall", 0, 0, 1, 10);
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        agent.Speed = 3.5f;
        agent.Acceleration = 8f;
        agent.StoppingDistance = 1f;
        level.GoLive();

        var goal = new Vec3(5, 0, 0);
        agent.Destination = goal;
        // Checked before any step, so the path must be ready as soon as Destination is assigned.
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        float maxSpeed = 0f;
        for (int i = 0; i < 60 * 10; i++)
        {
            level.Host.Step(Dt);
            // The peak has to be recorded on the way, as the velocity is zero by the end. The
            // range below then shows that the agent reached its speed and did not exceed it.
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Magnitude);
        }

        Assert.True(agent.IsStopped);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.InRange(agent.RemainingDistance, 0.99f, 1.001f);
        Assert.InRange(NavPath.HorizontalDistance(agent.Transform.Position, goal), 0.9f, 1.01f);
        Assert.InRange(maxSpeed, 3.4f, 3.5f + 1e-3f);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);

        Vec3 rest = agent.Transform.Position;
        level.Host.Run(1f);
        // Compared exactly, so even a slight drift during the extra second fails.
        Assert.Equal(rest, agent.Transform.Position);
    }

    [Fact]
    public void The_agent_speeds_up_by_its_acceleration()
    {
        var level = new NavTestLevel();
        // A yaw of 90 already faces +x, the direction of travel, so no turn is mixed into the
        // measurement.
        NavMeshAgent agent = level.Agent(new Vec3(-8, 0, 0), yawDegrees: 90f);
        agent.Speed = 4f;
        agent.Acceleration = 2f;
        level.GoLive();
        agent.SetDestination(new Vec3(8, 0, 0));

        level.Host.Step(Dt);
        Assert.Equal(2f * Dt, agent.Velocity.Magnitude, 4);
        level.Host.Run(1f, Dt);
        // The single step and the second after it make 61 frames, so the speed is 2 * 61/60, about
        // 2.033. That is still below the limit of 4, and the goal is too far off for braking to
        // begin.
        Assert.InRange(agent.Velocity.Magnitude, 2f * (1f + Dt) - 0.01f, 2f * (1f + Dt) + 0.01f);
    }

    [Fact]
    public void The_agent_turns_no_faster_than_its_angular_speed_toward_its_travel()
    {
        var level = new NavTestLevel();
        NavMeshAgent agent = level.Agent(new Vec3(0, 0, 3)); // facing +z
        agent.AngularSpeed = 90f;
        agent.Speed = 2f;
        level.GoLive();
        agent.SetDestination(new Vec3(0, 0, -6)); // behind it

        Quat previous = agent.Transform.Rotation;
        // Turning 180 degrees at 90 per second takes 120 frames, which leaves 30 spare. The 9 m
        // walk at 2 m/s takes at least 4.5 seconds, so the agent is still travelling when its
        // facing is checked.
        for (int i = 0; i < 150; i++)
        {
            level.Host.Step(Dt);
            Quat now = agent.Transform.Rotation;
            // The limit per frame is 90/60 = 1.5 degrees, with 0.01 added for rounding.
            Assert.True(Quat.Angle(previous, now) <= 90f * Dt + 1e-2f, $"frame {i}: turned {Quat.Angle(previous, now)} degrees");
            previous = now;
        }
        // After two seconds at 90°/s it has turned the whole 180° and faces its travel (−z).
        Assert.True(Vec3.Angle(agent.Transform.Forward, Vec3.Back) < 1f, $"forward {agent.Transform.Forward}");
    }

    [Fact]
    public void A_disabled_agent_does_not_move_and_keeps_its_destination()
    {
        var level = new NavTestLevel();
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        level.GoLive();
        var goal = new Vec3(5, 0, 2);
        agent.Destination = goal;
        level.Host.Run(0.5f);
        Vec3 stoppedAt = agent.Transform.Position;

        agent.Enabled = false;
        level.Host.Run(2f);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.True(agent.IsStopped);
        // Disabling clears the motion but not the goal, so enabling the agent again resumes the
        // walk without a new assignment.
        Assert.Equal(goal, agent.Destination);

        agent.Enabled = true;
        level.Host.Run(8f);
        Assert.True(NavPath.HorizontalDistance(agent.Transform.Position, goal) < 1e-3f);
    }

    [Fact]
    public void A_destination_set_while_disabled_is_walked_once_enabled()
    {
        var level = new NavTestLevel();
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        level.GoLive();
        agent.Enabled = false;
        agent.Destination = new Vec3(3, 0, 0);
        level.Host.Run(1f);
        // The destination is accepted while disabled, but a full second of frames must not move
        // the agent at all.
        Assert.Equal(new Vec3(-5, 0, 0), agent.Transform.Position);
        agent.Enabled = true;
        level.Host.Run(6f);
        Assert.True(NavPath.HorizontalDistance(agent.Transform.Position, new Vec3(3, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void The_agent_walking_around_a_wall_never_enters_its_clearance()
    {
        var level = new NavTestLevel();
        level.Box("Wall", 0, 0, 1, 10);
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 1));
        agent.Radius = 0.75f;
        level.GoLive();
        agent.Destination = new Vec3(5, 0, -1);
        // Clearance is checked in every frame because the straight line from start to goal runs
        // through the wall. An agent that cut through could still end in the right place.
        for (int i = 0; i < 60 * 8; i++)
        {
            level.Host.Step(Dt);
            // These bounds repeat the wall's footprint, 1 by 10 around the origin, and must change
            // along with the Box call.
            float d = NavTestLevel.DistanceToRect(agent.Transform.Position, -0.5f, 0.5f, -5f, 5f);
            Assert.True(d >= 0.75f, $"frame {i}: {agent.Transform.Position} is {d} m from the wall");
        }
        Assert.True(NavPath.HorizontalDistance(agent.Transform.Position, new Vec3(5, 0, -1)) < 1e-3f);
    }

    [Fact]
    public void A_chase_that_renews_the_destination_every_frame_reaches_a_moving_target()
    {
        var level = new NavTestLevel();
        level.Box("Wall", 0, 0, 1, 6);
        NavMeshAgent agent = level.Agent(new Vec3(-6, 0, 0));
        agent.Speed = 5f;
        level.GoLive();
        var target = new Vec3(6, 0, 0);
        for (int i = 0; i < 60 * 10; i++)
        {
            // The target's speed is 4 cos(t), so it peaks at 4 m/s, below the agent's 5, and the
            // chase can close the gap.
            target = new Vec3(6, 0, 4f * MathF.Sin(i * Dt)); // drifting slowly
            agent.Destination = target;
            level.Host.Step(Dt);
        }
        // Braking to each new end keeps it a little behind a target that moves at up to 4 m/s.
        Assert.True(NavPath.HorizontalDistance(agent.Transform.Position, target) < 1f, $"{agent.Transform.Position} vs {target}");
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_nearest_walkable_point_at_rest()
    {
        var level = new NavTestLevel();
        level.Box("Rock", 0, 0, 2, 2);
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        level.GoLive();
        // The requested point is 3 m above the middle of the rock, so the agent has to move both
        // sideways off the rock and down to the floor.
        Assert.True(agent.Warp(new Vec3(0, 3, 0)));
        Assert.True(agent.Grid.IsWalkable(agent.Transform.Position));
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // The bound adds the rock's half width of 1, a clearance of 0.5 and 0.45 of slack for the
        // grid's cells.
        Assert.True(NavPath.HorizontalDistance(agent.Transform.Position, Vec3.Zero) < 1f + 0.5f + 0.45f);
    }
}
