using System.Globalization;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// A thrown doll never passes through a floor or a wall. In every shipped arena a computer doll is thrown limp and
/// then sent, every part at once, at the speeds play gives them (a throw sets the root going at the throw's speed;
/// the attack's swing whips parts of a hanging doll to about twice that) into the arena's floor and its nearest wall.
/// </summary>
public sealed class ThrownDollTests
{
    private const float FrameTime = 1f / 60f;

    public static TheoryData<int, string, float> Throws()
    {
        var data = new TheoryData<int, string, float>();
        for (int arena = 1; arena <= 6; arena++)
        {
            foreach (string target in new[] { "floor", "wall" })
            {
                foreach (float speed in new[] { 30f, 60f }) data.Add(arena, target, speed);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_thrown_doll_stays_on_its_side_of_every_floor_and_wall(int arena, string target, float speed)
    {
        var runner = new SimRunner(new SimOptions
        {
            Level = arena.ToString(CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Seconds = 0.5f,
            Input = InputScript.Parse("0.1 invoke DollSideIsChosen\n0.2 invoke SetupToGame\n", "throw.txt"),
        }, TextWriter.Null);
        runner.Start();
        runner.Play();
        GameHost host = runner.Host;
        Scene scene = host.ActiveScene!;
        var fell = new List<string>();
        host.Log.AddSink(line => { if (line.Contains(" fell below ", StringComparison.Ordinal)) fell.Add(line); });
        var dolls = new List<DollAI>();
        scene.FindObjectsOfType(dolls);
        DollAI doll = dolls.First(d => d.GameObject.ActiveInHierarchy);
        RigidBody[] parts = doll.BodyParts.Select(p => p.GetComponent<RigidBody>()!).ToArray();
        int ground = 1 << host.Layers.NameToLayer("Ground");

        // The surface: the floor under the doll, or the nearest wall around it; the doll starts a few metres off it.
        Vec3 start = doll.Root.Transform.Position;
        Assert.True(scene.Physics.Raycast(start + Vec3.Up * 0.5f, Vec3.Down, out RaycastHit floor, 50f, ground), "no floor under the doll");
        RaycastHit surface = floor;
        Vec3 from = floor.Point + Vec3.Up * 3f;
        Vec3 direction = new Vec3(0.2f, -1f, 0.1f).Normalized;
        if (target == "wall")
        {
            Vec3 eye = floor.Point + Vec3.Up * 0.6f;
            RaycastHit? nearest = null;
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16;
                var look = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
                if (scene.Physics.Raycast(eye, look, out RaycastHit h, 80f, ground) && MathF.Abs(h.Normal.Y) < 0.3f && (nearest == null || h.Distance < nearest.Value.Distance))
                    nearest = h;
            }
            // An open arena has its edges, not walls, around the doll: nothing to throw it at.
            if (nearest == null) return;
            surface = nearest.Value;
            from = surface.Point + surface.Normal * 3f;
            direction = (-surface.Normal + Vec3.Down * 0.1f).Normalized;
        }

        doll.MakeDollStop();
        doll.DollIsThrowing(Vec3.Zero);
        Vec3 shift = from - doll.Root.Transform.Position;
        foreach (RigidBody part in parts)
        {
            part.Transform.Position += shift;
            part.Velocity = direction * speed;
            part.AngularVelocity = Vec3.Zero;
        }

        for (int frame = 0; frame < 60; frame++)
        {
            host.Step(FrameTime);
            foreach (RigidBody part in parts)
            {
                float side = Vec3.Dot(part.WorldCenterOfMass - surface.Point, surface.Normal);
                Assert.True(side > -0.05f, $"arena {arena}: {part.GameObject.Name} at {speed} m/s went {-side:0.00} m through the {target} at {surface.Point} (frame {frame})");
            }
        }
        Assert.Empty(fell);
    }
}
