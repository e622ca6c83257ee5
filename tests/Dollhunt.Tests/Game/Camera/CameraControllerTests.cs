/*
 * Checks the camera controller in its two modes, orbiting the root by pointer or following it at a
 * fixed offset, and its hold on the cursor. Each test builds a Rig, which creates the objects,
 * brings the scene live and runs one frame of zero length. It then moves the pointer, the root or
 * the play state and runs ticks before reading the result. Position is compared after many ticks
 * because the camera closes in on its goal gradually.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Camera;
using Dollhunt.Game.Flow;
using ViewCamera = Dollhunt.Engine.Rendering.Camera;

namespace Dollhunt.Tests.Game.Camera;

/// <summary>The orbit camera: angles from the pointer, the pitch clamp, look-at, the follow mode's offset, the cursor lock.</summary>
public class CameraControllerTests
{
    /// <summary>
    /// Holds one scene with a root, a view camera and a controller, plus a GameManager where the
    /// cursor test needs one.
    /// </summary>
    private sealed class Rig
    {
        public Rig(Vec3 rootAt, Vec3 cameraAt, bool orbit, bool withManager = false)
        {
            Host = new GameHost(PreferencesStore.InMemory());
            Scene scene = Host.CreateScene();
            // The manager is created before the scene goes live, so it already exists when the
            // controller first runs. The controller is not handed a reference to it.
            if (withManager) Manager = new GameObject(scene, "GameManager").AddComponent<GameManager>();
            Root = new GameObject(scene, "Root");
            Root.Transform.Position = rootAt;
            var view = new GameObject(scene, "MainCamera");
            view.Transform.Position = cameraAt;
            view.AddComponent<ViewCamera>();
            Controller = new GameObject(scene, "Orbit").AddComponent<CameraController>();
            Controller.DollRoot = Root;
            Controller.RotateCamera = orbit;
            scene.GoLive();
            // A frame of zero length lets the controller set itself up without any time passing,
            // so tests start from the given positions.
            Host.Step(0f);
        }

        public GameHost Host { get; }
        public GameManager? Manager { get; }
        public GameObject Root { get; }
        public CameraController Controller { get; }
        /// <summary>
        /// The rig does not assign the controller's camera; the controller must have found it by
        /// the end of the constructor's frame, or this fails on null.
        /// </summary>
        public Transform View => Controller.Camera!.Transform;

        public void Ticks(int n)
        {
            // A tick is 0.02 s, so 120 ticks are 2.4 s and 150 are 3 s of easing.
            for (int i = 0; i < n; i++) Host.Step(0.02f);
        }

        /// <summary>Moves the pointer by (dx, dy) pixels in the coming frame.</summary>
        public void MovePointer(float dx, float dy)
        {
            // The shift is added to the current position, and the controller sees it only when a
            // frame runs, so a call to Ticks must follow.
            Vec3 p = Host.Input.MousePosition;
            Host.Input.SetPointer(p.X + dx, p.Y + dy);
        }
    }

    [Fact]
    public void Pointer_movement_turns_the_orbit_the_pitch_stays_clamped_and_the_yaw_grows_without_wrapping()
    {
        var rig = new Rig(new Vec3(3, 1, 4), new Vec3(0, 5, -10), orbit: true);
        // The pitch starts at the upper end of its -45..-10 range, so at first it can only go
        // down.
        Assert.Equal(-10f, rig.Controller.CurrentY);
        Assert.Equal(0f, rig.Controller.CurrentX);

        // 0.1 axis units per pixel, 5 degrees per unit: 100 px is 50 degrees.
        for (int i = 0; i < 10; i++)
        {
            // The first step would take the pitch from -10 to -60, so it stops at -45 straight
            // away. The yaw gains 50 each time and ends at 500, not 140.
            rig.MovePointer(100f, -100f);
            rig.Ticks(1);
            Assert.InRange(rig.Controller.CurrentY, -45f, -10f);
        }
        Assert.Equal(500f, rig.Controller.CurrentX, 3);
        Assert.Equal(-45f, rig.Controller.CurrentY);
        // This asks for +500 degrees of pitch, which is cut to the upper limit of -10.
        rig.MovePointer(0f, 1000f);
        rig.Ticks(1);
        Assert.Equal(-10f, rig.Controller.CurrentY);
    }

    [Fact]
    public void The_orbit_closes_on_its_arm_around_the_root_and_always_looks_at_the_root()
    {
        var rig = new Rig(new Vec3(3, 1, 4), new Vec3(20, 9, -10), orbit: true);
        rig.MovePointer(60f, 0f);
        for (int i = 0; i < 120; i++)
        {
            rig.Ticks(1);
            // The aim is checked on every tick, while the camera is still travelling; only the
            // position may lag behind.
            Vec3 toRoot = (rig.Root.Transform.Position - rig.View.Position).Normalized;
            Assert.True(Vec3.Angle(rig.View.Forward, toRoot) < 0.05f, $"tick {i}: looks {Vec3.Angle(rig.View.Forward, toRoot)} degrees off the root");
        }
        // Yaw 30, pitch 10 (currentY -10): the arm (0, 0, -10) turned.
        Vec3 expected = rig.Root.Transform.Position + Quat.Euler(10f, 30f, 0f) * new Vec3(0, 0, -10);
        Assert.True(Vec3.Distance(expected, rig.View.Position) < 1e-3f, $"camera at {rig.View.Position}, arm end {expected}");
    }

    [Fact]
    public void Follow_mode_keeps_the_start_offset_from_a_root_away_from_the_origin_and_turns_toward_it()
    {
        var rig = new Rig(new Vec3(40, 2, 30), new Vec3(40, 8, 20), orbit: false);
        // The offset is camera minus root: (40 - 40, 8 - 2, 20 - 30). A root at the origin would
        // not tell this apart from the camera's bare position.
        Assert.Equal(new Vec3(0, 6, -10), rig.Controller.Offset);
        rig.Ticks(5);
        Assert.True(Vec3.Distance(rig.View.Position, new Vec3(40, 8, 20)) < 1e-4f, "a resting root keeps the camera where it started");

        rig.Root.Transform.Position = new Vec3(50, 2, 30);
        // The goal is the new root plus the same offset, (50, 8, 20), and the camera needs the
        // time to ease there.
        rig.Ticks(150);
        Assert.True(Vec3.Distance(rig.View.Position, new Vec3(50, 8, 20)) < 1e-3f, $"camera at {rig.View.Position}");
        Vec3 toRoot = (rig.Root.Transform.Position - rig.View.Position).Normalized;
        Assert.True(Vec3.Angle(rig.View.Forward, toRoot) < 0.1f);
    }

    [Fact]
    public void The_pointer_is_locked_while_playing_and_given_back_at_the_result_and_when_the_camera_goes()
    {
        var rig = new Rig(Vec3.Zero, new Vec3(0, 5, -10), orbit: true, withManager: true);
        Assert.True(rig.Host.Input.CursorLocked);
        Assert.False(rig.Host.Input.CursorVisible);

        rig.Manager!.InPlay = false;
        // The controller reads the play state during a frame, so the cursor changes only after a
        // tick.
        rig.Ticks(1);
        Assert.False(rig.Host.Input.CursorLocked);
        Assert.True(rig.Host.Input.CursorVisible);

        rig.Manager.InPlay = true;
        rig.Ticks(1);
        Assert.True(rig.Host.Input.CursorLocked);
        rig.Controller.GameObject.SetActive(false);
        // No tick runs here: deactivating the object must release the cursor at once, because an
        // inactive controller gets no later frame to do it.
        Assert.False(rig.Host.Input.CursorLocked);
    }
}
