using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Runner;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Runner;

/// <summary>The leader's speed rules and the camera's offset cap, on small scenes built in code.</summary>
public sealed class RunnerMotionTests
{
    [Theory]
    // Too fast: capped to 50 m/s first, then the forward 6.8 m/s and no sideways speed.
    [InlineData(30f, -60f, 0f, -44.72136f)]
    [InlineData(0f, -80f, 20f, -48.50713f)]
    // Within the cap: only the sideways and forward parts change.
    [InlineData(3f, -10f, 1f, -10f)]
    public void Physics_tick_caps_the_speed_then_sets_the_run(float vx, float vy, float vz, float expectedY)
    {
        GameHost host = ProjectLevels.NewHost();
        Scene scene = host.CreateScene("leader");
        var leader = new GameObject(scene, "Leader");
        RigidBody body = leader.AddComponent<RigidBody>();
        body.UseGravity = false;
        leader.AddComponent<SphereCollider>();
        RunnerLeader run = leader.AddComponent<RunnerLeader>();
        scene.GoLive();
        host.Step(0f);

        run.Running = true;
        body.Velocity = new Vec3(vx, vy, vz);
        // One frame of one physics step: no gravity or drag, so what the tick writes is what the step keeps.
        host.Step(host.Time.PhysicsStepTime * 1.01f);

        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(expectedY, body.Velocity.Y, 3);
        Assert.Equal(6.8f, body.Velocity.Z, 4);
    }

    [Theory]
    [InlineData(10f, false, 10f)]
    [InlineData(25f, false, 19f)]
    [InlineData(25f, true, 25f)]
    public void Follow_view_caps_the_offset_at_19_metres_and_the_finish_view_does_not(float length, bool finish, float expected)
    {
        GameHost host = ProjectLevels.NewHost();
        Scene scene = host.CreateScene("camera");
        var target = new GameObject(scene, "Target");
        var cam = new GameObject(scene, "Camera");
        cam.Transform.Position = new Vec3(0f, 3f, -4f);
        RunnerCamera follow = cam.AddComponent<RunnerCamera>();
        follow.Target = target;
        scene.GoLive();
        host.Step(1f / 60f);
        Assert.Equal(new Vec3(0f, 3f, -4f), follow.StartOffset);

        follow.Offset = new Vec3(0f, 0.6f, -0.8f) * length;
        follow.FinishWanted = finish;
        host.Step(1f / 60f);

        Assert.Equal(expected, follow.Offset.Magnitude, 3);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1024, 768, 1.1547f)]
    [InlineData(1080, 1080, 1.3333f)]
    [InlineData(720, 1280, RunnerCamera.MaxPullBack)]
    public void In_a_window_narrower_than_16_by_9_the_camera_settles_farther_back(int width, int height, float factor)
    {
        GameHost host = ProjectLevels.NewHost();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        Scene scene = host.CreateScene("camera");
        var target = new GameObject(scene, "Target");
        var cam = new GameObject(scene, "Camera");
        cam.Transform.Position = new Vec3(0f, 3f, -4f);
        RunnerCamera follow = cam.AddComponent<RunnerCamera>();
        follow.Target = target;
        scene.GoLive();
        for (int i = 0; i < 180; i++) host.Step(1f / 60f);

        Assert.Equal(5f * factor, (cam.Transform.Position - target.Transform.Position).Magnitude, 2);
        // The crowd's own pull-back is kept apart, so it still caps at its 19 m.
        Assert.Equal(5f, follow.Offset.Magnitude, 3);
    }
}
