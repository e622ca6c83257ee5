using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;
using Dollhunt.Tests.Game.Doll;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>
/// A cannon ball's blast knocks a doll as one body of the doll's mass: every part about the same velocity change,
/// so no light part is flung off its joints and the doll lands near where it was hit.
/// </summary>
public sealed class BlastTests
{
    /// <summary>The shipped cannon ball (levels/templates/cannon-ball.yaml: 500 N·s within 5 m), resting on the ground.</summary>
    private static string GroundWithBall(float x) => DollArena.FlatGround + $"""

          - name: Ball
            template: cannon-ball
            position: [{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 0.1, 0]
        """;

    [Theory]
    [InlineData(false, 0.6f)]
    [InlineData(false, 1.5f)]
    [InlineData(true, 0.6f)]
    public void A_blast_beside_a_doll_knocks_it_as_one_body(bool thrownLimp, float ballDistance)
    {
        DollArena arena = DollArena.Create("doll-ai", GroundWithBall(ballDistance)).Start();
        if (thrownLimp)
        {
            arena.Ai.MakeDollStop();
            arena.Ai.DollIsThrowing(Vec3.Zero);
        }
        RigidBody[] parts = arena.Doll.BodyParts.Select(p => p.GetComponent<RigidBody>()!).ToArray();
        var fell = new List<string>();
        arena.Host.Log.AddSink(line => { if (line.Contains(" fell below ", StringComparison.Ordinal)) fell.Add(line); });

        float fastest = 0f;
        string fastestPart = "";
        for (int frame = 0; frame < 60; frame++)
        {
            arena.Host.Step(DollArena.FrameTime);
            foreach (RigidBody part in parts)
            {
                float speed = part.Velocity.Magnitude;
                if (speed > fastest) (fastest, fastestPart) = (speed, part.GameObject.Name);
            }
        }

        Assert.False(arena.Scene.Objects.First(o => o.Name == "Ball").ActiveSelf, "the ball never hit the ground");
        // The whole doll takes at most 500 N·s / 59 kg, 8.5 m/s; its joints and the lift of the blast add a little.
        Assert.True(fastest < 15f, $"{fastestPart} was knocked to {fastest:0.0} m/s");
        foreach (RigidBody part in parts)
            Assert.True(part.Position.Magnitude < 10f, $"{part.GameObject.Name} ended {part.Position.Magnitude:0.0} m from where the doll was hit");
        Assert.Empty(fell);
    }
}
