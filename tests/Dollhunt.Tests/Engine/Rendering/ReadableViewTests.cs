using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Camera;

namespace Dollhunt.Tests.Engine.Rendering;

/// <summary>The cameras keep the player's character readable: no view straight down, a bounded pull-back, a lead ahead.</summary>
public sealed class ReadableViewTests
{
    private static float PitchDown(Quat q)
    {
        Vec3 f = q * Vec3.Forward;
        return MathF.Atan2(-f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(30f, 0f, 55f, 30f)] // within the limit: unchanged
    [InlineData(80f, 40f, 55f, 55f)]
    [InlineData(90f, 0f, 55f, 55f)] // straight down keeps the camera's heading
    [InlineData(-20f, 120f, 55f, -20f)] // looking up is not limited
    [InlineData(80f, 0f, 90f, 80f)] // 90 means no limit
    public void A_steep_view_is_raised_to_the_limit_keeping_its_heading(float pitch, float yaw, float limit, float expected)
    {
        Quat q = Quat.Euler(pitch, yaw, 0);
        Quat limited = DollChaseCamera.LimitPitch(q, limit);
        Assert.Equal(expected, PitchDown(limited), 1);
        Vec3 a = q * (pitch >= 89f ? Vec3.Up : Vec3.Forward), b = limited * Vec3.Forward;
        Assert.True(a.X * b.X + a.Z * b.Z >= 0f, "the heading turned round");
        Assert.True(limited.IsFinite);
    }

    [Fact]
    public void With_the_monster_at_the_doll_the_chase_camera_looks_no_steeper_than_its_limit()
    {
        var host = new GameHost(PreferencesStore.InMemory());
        Scene scene = host.CreateScene();
        var doll = new GameObject(scene, "Doll");
        doll.Transform.Position = new Vec3(0f, 1f, 0f);
        var monster = new GameObject(scene, "Monster");
        monster.Transform.Position = new Vec3(0f, 0f, 0.5f);
        var cam = new GameObject(scene, "Camera");
        cam.Transform.Position = new Vec3(0f, 6f, -1f);
        DollChaseCamera chase = cam.AddComponent<DollChaseCamera>();
        chase.DollPlayer = doll;
        chase.Monster = monster;
        chase.CameraSpeed = 1f;
        chase.CameraRotSpeed = 100f; // snaps to the aim each tick
        chase.CameraDistance = 30f; // asks for more than the range
        chase.UpOffset = 3f;
        chase.BallOffset = 1f;
        // The chase aim alone: the cross view of a close monster looks down less than the limit anyway.
        chase.CloseRange = 0f;
        scene.GoLive();
        for (int i = 0; i < 50; i++) host.Step(0.02f);

        Assert.InRange(PitchDown(cam.Transform.Rotation), 54.9f, 55.1f);
        Assert.Equal(chase.MaxDistance, Vec3.Distance(chase.PivotPoint, cam.Transform.Position), 3);
    }

    [Fact]
    public void The_monster_camera_leads_where_the_monster_runs_and_keeps_its_heading()
    {
        var host = new GameHost(PreferencesStore.InMemory());
        Scene scene = host.CreateScene();
        var monster = new GameObject(scene, "Monster");
        monster.Transform.Position = new Vec3(0f, 2f, 0f);
        var cam = new GameObject(scene, "Camera");
        Dollhunt.Engine.Rendering.Camera view = cam.AddComponent<Dollhunt.Engine.Rendering.Camera>();
        MonsterChaseCamera chase = cam.AddComponent<MonsterChaseCamera>();
        chase.Target = monster;
        scene.GoLive();
        const float dt = 1f / 60f;
        void Run(float seconds, Vec3 velocity)
        {
            for (int i = 0; i < (int)(seconds / dt); i++)
            {
                monster.Transform.Position += velocity * dt;
                host.Step(dt);
            }
        }
        // Where the middle of the view meets the monster's height: the monster plus the camera's lead.
        Vec3 Lead()
        {
            Vec3 p = cam.Transform.Position, f = cam.Transform.Forward;
            float t = (monster.Transform.Position.Y - p.Y) / f.Y;
            return p + f * t - monster.Transform.Position;
        }

        Run(0.5f, Vec3.Zero);
        Assert.Same(monster, view.Focus);
        Assert.True(Lead().Magnitude < 0.1f);

        Run(3f, new Vec3(7f, 0f, 0f)); // east
        Vec3 forward = cam.Transform.Forward;
        Assert.True(MathF.Abs(forward.X) < 0.05f && forward.Z > 0, $"heading turned: {forward}");
        Assert.True(Lead().X > 5f && MathF.Abs(Lead().Z) < 0.5f, $"lead {Lead()}");
        Assert.InRange(PitchDown(cam.Transform.Rotation), 10f, chase.MaxPitch + 0.1f);
        float d = Vec3.Distance(cam.Transform.Position, monster.Transform.Position);
        Assert.InRange(d, chase.MinDistance, chase.MaxDistance + chase.LookAhead + chase.Height);

        // Standing still, the lead glides back: the monster is in the middle again.
        Run(5f, Vec3.Zero);
        Assert.True(Lead().Magnitude < 0.5f, $"lead at rest {Lead()}");
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 1f, true)] // on the line halfway
    [InlineData(1.5f, 0f, 5f, 1f, false)] // beside the line
    [InlineData(0f, 0f, 9.5f, 1f, false)] // within the last metre before the focus
    [InlineData(0f, 0f, -2f, 1f, false)] // behind the eye
    [InlineData(0f, 0f, 5f, 20f, false)] // the ground: too large to fade
    public void A_shape_blocks_the_view_when_it_crosses_the_line_short_of_the_focus(float x, float y, float z, float radius, bool blocks)
    {
        Assert.Equal(blocks, Occlusion.Blocks(Vec3.Zero, new Vec3(0, 0, 10), new Vec3(x, y, z), radius));
    }
}
