/*
 * Steps a doll chase camera through a bare scene and checks where its pivot, position and rotation
 * end up. Each test builds its own Rig, advances it by 0.02 s ticks and compares PivotPoint and
 * the camera's transform with values worked out from the start positions. The pivot trails the
 * doll, and the camera stands a fixed distance behind that pivot along its own view.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Camera;

namespace Dollhunt.Tests.Game.Camera;

/// <summary>The doll chase camera: the lagging pivot, the pull-back along its own view, suspension and resumption.</summary>
public class ChaseCameraTests
{
    private sealed class Rig
    {
        /// <summary>
        /// All camera settings are in place before GoLive, so the first tick already runs with the
        /// test's speeds.
        /// </summary>
        public Rig(float cameraSpeed, float cameraRotSpeed = 5f)
        {
            Host = new GameHost(PreferencesStore.InMemory());
            Scene scene = Host.CreateScene();
            Doll = new GameObject(scene, "Doll");
            Doll.Transform.Position = new Vec3(0f, 1f, 0f);
            var monster = new GameObject(scene, "Monster");
            monster.Transform.Position = new Vec3(0f, 0f, 20f);
            var cameraObject = new GameObject(scene, "Camera");
            cameraObject.Transform.Position = new Vec3(0f, 6f, -10f);
            Camera = cameraObject.AddComponent<DollChaseCamera>();
            Camera.DollPlayer = Doll;
            Camera.Monster = monster;
            Camera.CameraSpeed = cameraSpeed;
            Camera.CameraRotSpeed = cameraRotSpeed;
            Camera.CameraDistance = 4f;
            Camera.UpOffset = 2f;
            Camera.BallOffset = 0.5f;
            scene.GoLive();
        }

        public GameHost Host { get; }
        public GameObject Doll { get; }
        public DollChaseCamera Camera { get; }
        public Transform View => Camera.Transform;

        public void Ticks(int n)
        {
            for (int i = 0; i < n; i++) Host.Step(0.02f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_pivot_closes_its_speed_fraction_of_the_gap_per_tick_and_the_camera_stands_behind_it(float cameraSpeed)
    {
        var rig = new Rig(cameraSpeed);
        var start = new Vec3(0f, 6f, -10f);
        // Doll height 1 plus UpOffset 2 gives y = 3. The gap from the start is (0, -3, 10), so
        // speed 0.25 puts the pivot at (0, 5.25, -7.5), while speed 3 counts as 1 and stops at
        // this point without overshooting.
        var chased = new Vec3(0f, 3f, 0f);
        rig.Ticks(1);
        Vec3 expected = start + (chased - start) * MathF.Min(1f, cameraSpeed);
        Assert.True(Vec3.Distance(expected, rig.Camera.PivotPoint) < 1e-4f, $"pivot {rig.Camera.PivotPoint}, expected {expected}");
        Assert.True(Vec3.Distance(rig.Camera.PivotPoint - rig.View.Forward * 4f, rig.View.Position) < 1e-4f);
        Assert.True(rig.View.Rotation.IsFinite);
    }

    [Fact]
    public void Suspended_it_leaves_camera_and_pivot_alone_and_resumed_it_jumps_back_to_the_pivot()
    {
        var rig = new Rig(0.2f);
        rig.Ticks(5);
        Vec3 pivot = rig.Camera.PivotPoint;

        // False suspends and true resumes. Doll and view are both moved in between, so a camera
        // still at work would change the values compared below.
        rig.Camera.MakeCameraStop(false);
        rig.Doll.Transform.Position = new Vec3(10f, 1f, 10f);
        var elsewhere = new Vec3(-30f, 2f, 5f);
        Quat turned = Quat.Euler(0f, 90f, 0f);
        rig.View.SetPositionAndRotation(elsewhere, turned);
        rig.Ticks(10);
        Assert.False(rig.Camera.Working);
        Assert.Equal(pivot, rig.Camera.PivotPoint);
        Assert.Equal(elsewhere, rig.View.Position);
        Assert.Equal(turned, rig.View.Rotation);

        rig.Camera.MakeCameraStop(true);
        rig.Ticks(1);
        Vec3 newPivot = rig.Camera.PivotPoint;
        Assert.True(Vec3.Distance(newPivot - rig.View.Forward * 4f, rig.View.Position) < 1e-4f);
        Assert.True(Vec3.Distance(newPivot, pivot) < Vec3.Distance(elsewhere, pivot), "the pivot went on from where it was, not from the moved camera");
        // A rate of 5 over 0.02 s covers about a tenth of the turn, so one tick stays near the
        // given rotation.
        Assert.True(Quat.Angle(rig.View.Rotation, turned) < 10f, "the rotation snapped instead of blending");
    }

    [Fact]
    public void A_rotation_rate_that_covers_the_tick_snaps_to_the_aim_between_doll_and_monster()
    {
        // 50 times 0.02 s is 1: the whole turn fits in one tick.
        var rig = new Rig(1f, cameraRotSpeed: 50f);
        rig.Ticks(1);
        // Halfway between monster and doll, with 1.5 taken off the summed height before halving:
        // (0, -0.25, 10).
        Vec3 aim = (new Vec3(0f, 0f, 20f) + new Vec3(0f, 1f, 0f) - new Vec3(0f, 1.5f, 0f)) * 0.5f;
        Quat expected = Quat.LookRotation(aim - rig.Camera.PivotPoint);
        Assert.True(Quat.Angle(expected, rig.View.Rotation) < 0.01f);
    }
}
