using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;

namespace Dollhunt.Tests.Engine.Navigation;

public class NavMeshAgentTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_agent_arrives_within_the_stopping_distance_and_stays()
    {
        var level = new NavTestLevel();
        level.Box("Wall", 0, 0, 1, 10);
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        agent.speed = 3.5f;
        agent.acceleration = 8f;
        agent.stoppingDistance = 1f;
        level.GoLive();

        var goal = new Vec3(5, 0, 0);
        agent.destination = goal;
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        float maxSpeed = 0f;
        for (int i = 0; i < 60 * 10; i++)
        {
            level.Host.Step(Dt);
            maxSpeed = MathF.Max(maxSpeed, agent.velocity.magnitude);
        }

        Assert.True(agent.isStopped);
        Assert.Equal(Vec3.zero, agent.velocity);
        Assert.InRange(agent.remainingDistance, 0.99f, 1.001f);
        Assert.InRange(NavPath.HorizontalDistance(agent.transform.position, goal), 0.9f, 1.01f);
        Assert.InRange(maxSpeed, 3.4f, 3.5f + 1e-3f);
        Assert.Equal(0f, agent.transform.position.y, 3);

        Vec3 rest = agent.transform.position;
        level.Host.Run(1f);
        Assert.Equal(rest, agent.transform.position);
    }

    [Fact]
    public void The_agent_speeds_up_by_its_acceleration()
    {
        var level = new NavTestLevel();
        NavMeshAgent agent = level.Agent(new Vec3(-8, 0, 0), yawDegrees: 90f);
        agent.speed = 4f;
        agent.acceleration = 2f;
        level.GoLive();
        agent.SetDestination(new Vec3(8, 0, 0));

        level.Host.Step(Dt);
        Assert.Equal(2f * Dt, agent.velocity.magnitude, 4);
        level.Host.Run(1f, Dt);
        Assert.InRange(agent.velocity.magnitude, 2f * (1f + Dt) - 0.01f, 2f * (1f + Dt) + 0.01f);
    }

    [Fact]
    public void The_agent_turns_no_faster_than_its_angular_speed_toward_its_travel()
    {
        var level = new NavTestLevel();
        NavMeshAgent agent = level.Agent(new Vec3(0, 0, 3)); // facing +z
        agent.angularSpeed = 90f;
        agent.speed = 2f;
        level.GoLive();
        agent.SetDestination(new Vec3(0, 0, -6)); // behind it

        Quat previous = agent.transform.rotation;
        for (int i = 0; i < 150; i++)
        {
            level.Host.Step(Dt);
            Quat now = agent.transform.rotation;
            Assert.True(Quat.Angle(previous, now) <= 90f * Dt + 1e-2f, $"frame {i}: turned {Quat.Angle(previous, now)} degrees");
            previous = now;
        }
        // After two seconds at 90°/s it has turned the whole 180° and faces its travel (−z).
        Assert.True(Vec3.Angle(agent.transform.forward, Vec3.back) < 1f, $"forward {agent.transform.forward}");
    }

    [Fact]
    public void A_disabled_agent_does_not_move_and_keeps_its_destination()
    {
        var level = new NavTestLevel();
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        level.GoLive();
        var goal = new Vec3(5, 0, 2);
        agent.destination = goal;
        level.Host.Run(0.5f);
        Vec3 stoppedAt = agent.transform.position;

        agent.enabled = false;
        level.Host.Run(2f);
        Assert.Equal(stoppedAt, agent.transform.position);
        Assert.Equal(Vec3.zero, agent.velocity);
        Assert.True(agent.isStopped);
        Assert.Equal(goal, agent.destination);

        agent.enabled = true;
        level.Host.Run(8f);
        Assert.True(NavPath.HorizontalDistance(agent.transform.position, goal) < 1e-3f);
    }

    [Fact]
    public void A_destination_set_while_disabled_is_walked_once_enabled()
    {
        var level = new NavTestLevel();
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        level.GoLive();
        agent.enabled = false;
        agent.destination = new Vec3(3, 0, 0);
        level.Host.Run(1f);
        Assert.Equal(new Vec3(-5, 0, 0), agent.transform.position);
        agent.enabled = true;
        level.Host.Run(6f);
        Assert.True(NavPath.HorizontalDistance(agent.transform.position, new Vec3(3, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void The_agent_walking_around_a_wall_never_enters_its_clearance()
    {
        var level = new NavTestLevel();
        level.Box("Wall", 0, 0, 1, 10);
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 1));
        agent.radius = 0.75f;
        level.GoLive();
        agent.destination = new Vec3(5, 0, -1);
        for (int i = 0; i < 60 * 8; i++)
        {
            level.Host.Step(Dt);
            float d = NavTestLevel.DistanceToRect(agent.transform.position, -0.5f, 0.5f, -5f, 5f);
            Assert.True(d >= 0.75f, $"frame {i}: {agent.transform.position} is {d} m from the wall");
        }
        Assert.True(NavPath.HorizontalDistance(agent.transform.position, new Vec3(5, 0, -1)) < 1e-3f);
    }

    [Fact]
    public void A_chase_that_renews_the_destination_every_frame_reaches_a_moving_target()
    {
        var level = new NavTestLevel();
        level.Box("Wall", 0, 0, 1, 6);
        NavMeshAgent agent = level.Agent(new Vec3(-6, 0, 0));
        agent.speed = 5f;
        level.GoLive();
        var target = new Vec3(6, 0, 0);
        for (int i = 0; i < 60 * 10; i++)
        {
            target = new Vec3(6, 0, 4f * MathF.Sin(i * Dt)); // drifting slowly
            agent.destination = target;
            level.Host.Step(Dt);
        }
        // Braking to each new end keeps it a little behind a target that moves at up to 4 m/s.
        Assert.True(NavPath.HorizontalDistance(agent.transform.position, target) < 1f, $"{agent.transform.position} vs {target}");
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_nearest_walkable_point_at_rest()
    {
        var level = new NavTestLevel();
        level.Box("Rock", 0, 0, 2, 2);
        NavMeshAgent agent = level.Agent(new Vec3(-5, 0, 0));
        level.GoLive();
        Assert.True(agent.Warp(new Vec3(0, 3, 0)));
        Assert.True(agent.Grid.IsWalkable(agent.transform.position));
        Assert.Equal(0f, agent.transform.position.y, 3);
        Assert.True(NavPath.HorizontalDistance(agent.transform.position, Vec3.zero) < 1f + 0.5f + 0.45f);
    }
}
