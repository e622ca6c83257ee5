using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Runner;
using Dollhunt.Tests.Game.Doll;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game;

/// <summary>The same scenario at 30, 60 and 144 fps comes to the same outcome as at 60: per-frame amounts follow the frame time.</summary>
public sealed class FrameRateTests
{
    /// <summary>A scenario played at a frame rate, and how far from the 60 fps outcome counts as the same.</summary>
    public static TheoryData<string, float> Cases()
    {
        var data = new TheoryData<string, float>();
        foreach (string scenario in Scenarios.Keys)
            foreach (float fps in new[] { 30f, 144f })
                data.Add(scenario, fps);
        return data;
    }

    private static readonly Dictionary<string, (Func<float, float> Play, float Tolerance, string Unit)> Scenarios = new()
    {
        // The body shows its flight at the physics steps, up to one frame late: 1.2 m at 30 fps.
        ["a bullet's flight in half a second"] = (BulletFlight, 1.2f, "m"),
        ["a runner prop's spin in half a second"] = (PropSpin, 0.5f, "°"),
        ["a patrolling doll turning to a run point at its side"] = (DollTurnSeconds, 0.1f, "s"),
    };

    private static readonly Dictionary<string, float> AtSixty = new();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scenario_comes_to_the_same_outcome_at_any_frame_rate(string scenario, float fps)
    {
        var (play, tolerance, unit) = Scenarios[scenario];
        float reference;
        lock (AtSixty)
        {
            if (!AtSixty.TryGetValue(scenario, out reference)) AtSixty[scenario] = reference = play(60f);
        }
        float outcome = play(fps);
        Assert.True(MathF.Abs(outcome - reference) <= tolerance, $"{scenario}: {outcome} {unit} at {fps} fps, {reference} {unit} at 60 fps");
    }

    private static void Frames(GameHost host, float fps, float seconds, Func<bool>? done = null)
    {
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames && done?.Invoke() != true; i++) host.Step(1f / fps);
    }

    /// <summary>Metres a gun's bullet flies along its facing in 0.5 s (nothing in its way).</summary>
    private static float BulletFlight(float fps)
    {
        GameHost host = ProjectLevels.NewHost();
        LevelLoader loader = ProjectLevels.NewLoader();
        Scene scene = host.CreateScene("range");
        GameObject bullet = loader.GetTemplate("bullet").Instantiate(scene, new Vec3(0, 5, 0), Quat.Identity);
        scene.GoLive();
        host.Step(0f);
        Frames(host, fps, 0.5f);
        return bullet.Transform.Position.Z;
    }

    /// <summary>Degrees a runner prop turning 3° per frame (at 60 fps) turns in half a second.</summary>
    private static float PropSpin(float fps)
    {
        GameHost host = ProjectLevels.NewHost();
        Scene scene = host.CreateScene("spin");
        GameObject prop = scene.CreateObject("Arm");
        prop.AddComponent<Spinner>().Rotation = new Vec3(0, 3, 0);
        scene.GoLive();
        host.Step(0f);
        Frames(host, fps, 0.5f);
        return prop.Transform.EulerAngles.Y;
    }

    /// <summary>Seconds until a computer doll's root target faces a run point 90° to its right within 5°.</summary>
    private static float DollTurnSeconds(float fps)
    {
        DollArena arena = DollArena.Create("doll-ai", DollArena.FlatGround + "\n  - {name: P0, position: [30, 0, 0]}", dollFields: ["runPoints: [/P0]"]).Start();
        Quat goal = Quat.Inverse(Quat.LookRotation(Vec3.Right, Vec3.Up));
        float seconds = 0f;
        Frames(arena.Host, fps, 5f, () =>
        {
            if (Quat.Angle(arena.Joint(DollPart.Root).TargetRotation.Normalized, goal) < 5f) return true;
            seconds += 1f / fps;
            return false;
        });
        return seconds;
    }
}
