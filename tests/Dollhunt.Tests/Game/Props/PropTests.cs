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
        button.AddComponent<BoxCollider>().isTrigger = true;
        var doors = new[] { new GameObject(scene, "DoorA"), new GameObject(scene, "DoorB") };
        button.AddComponent<RagdollsButton>().door = doors;
        var crate = new GameObject(scene, "Crate");
        crate.transform.position = new Vec3(0, 3, 0);
        crate.AddComponent<BoxCollider>().size = new Vec3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<RigidBody>();
        scene.GoLive();

        var nav = Dollhunt.Engine.Navigation.NavigationSurface.For(scene);
        _ = nav.Grid;
        Run(host, 60);
        Assert.All(doors, d => Assert.False(d.activeSelf));
        Assert.False(nav.IsBaked, "the navigation still has the doors in it");

        // Leaving and entering again changes nothing: the doors stay open.
        doors[0].SetActive(true);
        crate.transform.position = new Vec3(0, 3, 0);
        crate.GetComponent<RigidBody>()!.velocity = Vec3.zero;
        Run(host, 10);
        Assert.True(doors[0].activeSelf, "only an entry opens doors");
        Run(host, 60);
        Assert.False(doors[0].activeSelf);
        Assert.False(doors[1].activeSelf);
    }

    [Fact]
    public void The_default_jiggle_squashes_and_stretches_the_scale_by_one_percent_around_the_start_pose()
    {
        var (host, scene) = Level();
        var blob = new GameObject(scene, "Blob");
        blob.transform.localPosition = new Vec3(1, 2, 3);
        blob.transform.localScale = new Vec3(2, 2, 2);
        Wobble jig = blob.AddComponent<Wobble>();
        scene.GoLive();

        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Run(host, 1);
            Vec3 s = blob.transform.localScale;
            float d = MathF.Sin(jig.scaleTime) * 0.01f;
            Assert.Equal(2f + d, s.x, 5);
            Assert.Equal(2f - d, s.y, 5);
            Assert.Equal(2f + d, s.z, 5);
            minY = MathF.Min(minY, s.y);
            maxY = MathF.Max(maxY, s.y);
            Assert.Equal(new Vec3(1, 2, 3), blob.transform.localPosition);
            Assert.Equal(Quat.identity, blob.transform.localRotation);
        }
        Assert.Equal(10f, jig.scaleTime, 3);
        Assert.InRange(minY, 1.989f, 1.992f);
        Assert.InRange(maxY, 2.008f, 2.011f);
    }

    [Fact]
    public void A_switched_off_jiggle_keeps_its_phase_running_and_an_active_one_overrides_other_writers()
    {
        var (host, scene) = Level();
        var blob = new GameObject(scene, "Blob");
        Wobble jig = blob.AddComponent<Wobble>();
        jig.jigScale = false;
        jig.jigPosition = false;
        jig.positionJigAmount = new Vec3(0, 1, 0);
        jig.rotationJigAmount = new Vec3(0, 90, 0);
        jig.power = 1f;
        scene.GoLive();

        Run(host, 30);
        Assert.Equal(Vec3.one, blob.transform.localScale);
        Assert.Equal(Vec3.zero, blob.transform.localPosition);
        Assert.Equal(5f, jig.positionTime, 3);
        Assert.Equal(5f, jig.scaleTime, 3);

        jig.jigPosition = true;
        blob.transform.localPosition = new Vec3(7, 7, 7);
        Run(host, 1);
        Assert.Equal(MathF.Sin(jig.positionTime), blob.transform.localPosition.y, 5);
        Assert.Equal(0f, blob.transform.localPosition.x);
        // About its own y axis, sin(phase) x 90 degrees.
        float yaw = MathF.Sin(jig.rotationTime) * 90f;
        Assert.True(Quat.Angle(Quat.Euler(0, yaw, 0), blob.transform.localRotation) < 0.01f);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, -45f)]
    public void The_spinners_turn_about_their_own_up_axis_by_their_speed_per_second(bool ball, float degreesPerSecond)
    {
        var (host, scene) = Level();
        var spinner = new GameObject(scene, "Spinner");
        // Tilted: the turn is about the object's own y axis, not the world's.
        spinner.transform.rotation = Quat.Euler(30, 0, 0);
        if (ball) spinner.AddComponent<BallRotator>().rotationSpeed = degreesPerSecond;
        else spinner.AddComponent<BonusRotator>().speed = degreesPerSecond;
        scene.GoLive();

        Run(host, 60);

        Quat expected = Quat.Euler(30, 0, 0) * Quat.Euler(0, degreesPerSecond, 0);
        Assert.True(Quat.Angle(expected, spinner.transform.rotation) < 0.05f, $"rotation {spinner.transform.rotation}");
    }
}
