/*
 * Checks the small scene props by building each one in an empty scene and stepping the host a set
 * number of 60 Hz frames. RagdollsButton is driven by a falling crate, while Wobble, BallRotator
 * and BonusRotator need nothing but time. The tests share no state: each calls Level for a new
 * host and scene, adds its objects, calls GoLive and then Run.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Props;

namespace Dollhunt.Tests.Game.Props;

/// <summary>The door button, the jiggle and the two spinners.</summary>
public class PropTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The scene is returned before GoLive, so that a test can set up its components before they
    /// start.
    /// </summary>
    private static (GameHost host, Scene scene) Level()
    {
        var host = new GameHost(PreferencesStore.InMemory());
        return (host, host.CreateScene());
    }

    private static void Run(GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step(Frame);
    }

    [Fact]
    public void Anything_entering_the_button_opens_every_door_for_good()
    {
        var (host, scene) = Level();
        var button = new GameObject(scene, "Button");
        button.AddComponent<BoxCollider>().IsTrigger = true;
        var doors = new[] { new GameObject(scene, "DoorA"), new GameObject(scene, "DoorB") };
        button.AddComponent<RagdollsButton>().Door = doors;
        var crate = new GameObject(scene, "Crate");
        crate.Transform.Position = new Vec3(0, 3, 0);
        crate.AddComponent<BoxCollider>().Size = new Vec3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<RigidBody>();
        scene.GoLive();

        var nav = Dollhunt.Engine.Navigation.NavigationSurface.For(scene);
        // Reading the grid makes the navigation bake with the doors closed; otherwise IsBaked
        // could be false below without the button having done anything.
        _ = nav.Grid;
        Run(host, 60);
        Assert.All(doors, d => Assert.False(d.ActiveSelf));
        Assert.False(nav.IsBaked, "the navigation still has the doors in it");

        // Leaving and entering again changes nothing: the doors stay open.
        doors[0].SetActive(true);
        crate.Transform.Position = new Vec3(0, 3, 0);
        crate.GetComponent<RigidBody>()!.Velocity = Vec3.Zero;
        // Ten frames are a sixth of a second, in which the crate falls only about 0.15 m and is
        // still above the button.
        Run(host, 10);
        Assert.True(doors[0].ActiveSelf, "only an entry opens doors");
        Run(host, 60);
        Assert.False(doors[0].ActiveSelf);
        Assert.False(doors[1].ActiveSelf);
    }

    [Fact]
    public void The_default_jiggle_squashes_and_stretches_the_scale_by_one_percent_around_the_start_pose()
    {
        var (host, scene) = Level();
        var blob = new GameObject(scene, "Blob");
        blob.Transform.LocalPosition = new Vec3(1, 2, 3);
        blob.Transform.LocalScale = new Vec3(2, 2, 2);
        Wobble jig = blob.AddComponent<Wobble>();
        scene.GoLive();

        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Run(host, 1);
            Vec3 s = blob.Transform.LocalScale;
            // X and Z grow by what Y loses: at a sine of 1 the scale is (2.01, 1.99, 2.01).
            float d = MathF.Sin(jig.ScaleTime) * 0.01f;
            Assert.Equal(2f + d, s.X, 5);
            Assert.Equal(2f - d, s.Y, 5);
            Assert.Equal(2f + d, s.Z, 5);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
            Assert.Equal(new Vec3(1, 2, 3), blob.Transform.LocalPosition);
            Assert.Equal(Quat.Identity, blob.Transform.LocalRotation);
        }
        // Sixty frames advance the phase by 10, about 1.6 waves, so both peaks are passed. Samples
        // lie 1/6 apart, hence the small margin around 1.99 and 2.01.
        Assert.Equal(10f, jig.ScaleTime, 3);
        Assert.InRange(minY, 1.989f, 1.992f);
        Assert.InRange(maxY, 2.008f, 2.011f);
    }

    [Fact]
    public void A_switched_off_jiggle_keeps_its_phase_running_and_an_active_one_overrides_other_writers()
    {
        var (host, scene) = Level();
        var blob = new GameObject(scene, "Blob");
        Wobble jig = blob.AddComponent<Wobble>();
        jig.JigScale = false;
        jig.JigPosition = false;
        jig.PositionJigAmount = new Vec3(0, 1, 0);
        jig.RotationJigAmount = new Vec3(0, 90, 0);
        jig.Power = 1f;
        scene.GoLive();

        Run(host, 30);
        Assert.Equal(Vec3.One, blob.Transform.LocalScale);
        Assert.Equal(Vec3.Zero, blob.Transform.LocalPosition);
        // The phase gains 10 a second whether the jiggle is on or off: 30 frames give 5.
        Assert.Equal(5f, jig.PositionTime, 3);
        Assert.Equal(5f, jig.ScaleTime, 3);

        jig.JigPosition = true;
        blob.Transform.LocalPosition = new Vec3(7, 7, 7);
        Run(host, 1);
        // The phase is now about 5.17, so Y is near -0.9 instead of the 7 written above; X has no
        // amount and returns to its start at 0.
        Assert.Equal(MathF.Sin(jig.PositionTime), blob.Transform.LocalPosition.Y, 5);
        Assert.Equal(0f, blob.Transform.LocalPosition.X);
        // About its own y axis, sin(phase) x 90 degrees.
        float yaw = MathF.Sin(jig.RotationTime) * 90f;
        Assert.True(Quat.Angle(Quat.Euler(0, yaw, 0), blob.Transform.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, -45f)]
    public void The_spinners_turn_about_their_own_up_axis_by_their_speed_per_second(bool ball, float degreesPerSecond)
    {
        var (host, scene) = Level();
        var spinner = new GameObject(scene, "Spinner");
        // Tilted: the turn is about the object's own y axis, not the world's.
        spinner.Transform.Rotation = Quat.Euler(30, 0, 0);
        if (ball) spinner.AddComponent<BallRotator>().RotationSpeed = degreesPerSecond;
        else spinner.AddComponent<BonusRotator>().Speed = degreesPerSecond;
        scene.GoLive();

        // One second in all, so the angle turned equals the speed in degrees.
        Run(host, 60);

        // The turn stands on the right of the tilt, which makes it a turn about the object's own
        // axis; the other order would turn it about the world's.
        Quat expected = Quat.Euler(30, 0, 0) * Quat.Euler(0, degreesPerSecond, 0);
        Assert.True(Quat.Angle(expected, spinner.Transform.Rotation) < 0.05f, $"rotation {spinner.Transform.Rotation}");
    }
}
