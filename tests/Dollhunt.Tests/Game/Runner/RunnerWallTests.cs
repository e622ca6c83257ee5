using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Geometry;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;
using Dollhunt.Game.Runner;

namespace Dollhunt.Tests.Game.Runner;

/// <summary>The smashable wall of the real runner level: it stops the leader until the touch is held.</summary>
public sealed class RunnerWallTests
{
    private const float WallZ = 44f;

    [Fact]
    public void Without_a_held_touch_the_wall_stops_the_leader_and_stays_whole()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        course.Touch();
        course.Seconds(10f);

        SmashableObstacle wall = course.Object("/Walls/Wall1").GetComponent<SmashableObstacle>()!;
        Assert.True(wall.PlayerAgainst);
        Assert.Same(course.Object("/Leader"), wall.Player);
        Assert.False(wall.PiecesReceived);
        Assert.InRange(course.LeaderTransform.Position.Z, WallZ - 1f, WallZ);
        Assert.Null(course.Scene.Find("Wall1Piece"));
    }

    [Fact]
    public void A_leader_waiting_at_the_wall_shows_the_hold_hint_until_the_touch_is_held()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        GameObject hint = course.Object("/UI/HoldHint");
        course.Touch();
        course.Seconds(2f);
        Assert.False(hint.ActiveSelf, "no hint while the leader runs");

        Assert.True(course.RunUntil(() => hint.ActiveSelf, 15f), "the hint shows while the leader waits at the wall");
        Assert.InRange(course.LeaderTransform.Position.Z, WallZ - 1.5f, WallZ);

        course.HoldTouch();
        course.Frames(1);
        Assert.False(hint.ActiveSelf, "holding hides the hint");
    }

    [Fact]
    public void Holding_the_touch_far_from_the_wall_does_nothing_until_the_leader_rests_against_it()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        course.HoldTouch();
        course.RunUntilLeaderPasses(WallZ - 3f);
        SmashableObstacle wall = course.Object("/Walls/Wall1").GetComponent<SmashableObstacle>()!;
        Assert.False(wall.PlayerAgainst);
        Assert.False(wall.PiecesReceived);
        Assert.False(course.Crowd.SmashPending);

        course.RunUntilLeaderPasses(WallZ + 6f);
        Assert.Null(course.Scene.FindByPath("/Walls/Wall1"));
        Assert.InRange(course.LeaderTransform.Position.Z, WallZ + 6f, WallZ + 7f);
    }

    [Fact]
    public void A_smash_throws_the_pieces_knocks_the_leader_down_and_pops_one_smash_label()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        course.Touch();
        course.Seconds(8f);
        SmashableObstacle wall = course.Object("/Walls/Wall1").GetComponent<SmashableObstacle>()!;
        Assert.True(wall.PlayerAgainst);

        course.HoldTouch();
        Assert.True(wall.PiecesReceived);
        Assert.InRange(wall.Pieces.Length, 4, 7);
        Assert.True(course.LeaderAnimator.GetBool("fall"));
        Assert.False(wall.GetComponent<Animator>()!.GetBool("run"));
        Assert.Equal(8, wall.GameObject.Layer);
        Assert.False(wall.KnockedDown);
        foreach (GameObject p in wall.Pieces)
        {
            RigidBody body = p.GetComponent<RigidBody>()!;
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            Assert.Equal(8, p.Layer);
            Assert.True(p.ActiveInHierarchy);
        }
        // The pieces are the wall cut along the tilted planes: their hulls fill its volume and share its mass.
        float volume = 0f, mass = 0f;
        foreach (GameObject p in wall.Pieces)
        {
            volume += MeshCutter.Volume(p.GetComponent<MeshCollider>()!.Mesh!);
            mass += p.GetComponent<RigidBody>()!.Mass;
            Assert.True(p.GetComponent<MeshCollider>()!.Convex);
            Assert.Same(p.GetComponent<MeshCollider>()!.Mesh, p.GetComponent<ShapeRenderer>()!.Mesh);
        }
        Assert.Equal(4f * 2.2f * 4f, volume, 2);
        Assert.Equal(wall.GetComponent<RigidBody>()!.Mass, mass, 3);
        // The crowd rewards the smash on its next frame tick.
        Assert.True(course.Crowd.SmashPending);
        course.Frames(1);
        Assert.Equal(1, course.Crowd.NextSmashLabel);
        Assert.False(course.Crowd.SmashPending);
        Assert.Equal("upward", course.Object("/UI/Labels/Smash1").GetComponent<Animator>()!.CurrentStateName);

        // The wall has left with the end of that frame; the leader runs on through where it stood.
        Assert.True(wall.IsDestroyed);
        Assert.Null(course.Scene.FindByPath("/Walls/Wall1"));
        course.Seconds(1.5f);
        Assert.True(course.LeaderTransform.Position.Z > WallZ + 5f);
        // Back on the platform, the knock-down is over.
        Assert.False(course.LeaderAnimator.GetBool("fall"));
    }

    [Fact]
    public void The_pieces_fly_off_the_far_side_of_the_course_away_from_the_camera()
    {
        var course = new RunnerCourse();
        course.HoldSweeper(1, acrossLane: false);
        course.HoldSweeper(2, acrossLane: false);
        course.Touch();
        course.Seconds(8f);
        Vec3 eye = course.Object("/MainCamera").Transform.Position;
        SmashableObstacle wall = course.Object("/Walls/Wall1").GetComponent<SmashableObstacle>()!;
        course.HoldTouch();
        GameObject[] pieces = wall.Pieces;
        var start = new Vec3[pieces.Length];
        for (int n = 0; n < pieces.Length; n++) start[n] = pieces[n].Transform.Position;
        course.Release();
        course.Seconds(1.5f);

        // The camera stands right of the lane (+x): every piece crosses to the left, off the 6 m course, and falls.
        Assert.True(eye.X > 1f);
        Vec3 eyeNow = course.Object("/MainCamera").Transform.Position;
        for (int n = 0; n < pieces.Length; n++)
        {
            Vec3 p = pieces[n].Transform.Position;
            Assert.True(p.X < -3f, $"piece {n} at {p}");
            Assert.True(p.Y < start[n].Y, $"piece {n} at {p} has not come down");
            Assert.True(Flat(p - eyeNow) > Flat(start[n] - eye), $"piece {n} came closer to the camera");
            // However small, no piece is shot away: they all fly off alike.
            Assert.True(Flat(p - start[n]) < 25f, $"piece {n} flew to {p}");
        }
    }

    /// <summary>
    /// The wall's lightest piece (7.8 g, 4 m long, half a metre thick) as it reached the meadow in a soak of course 3
    /// and fell through it, and two more turns and spins that let it through a 2 m slab unswept.
    /// </summary>
    public static TheoryData<Vec3, Quat, Vec3, Vec3> EdgeFirstLandings => new()
    {
        { new Vec3(-22.2f, -29.646f, 90.785f), new Quat(0.5096f, -0.125f, -0.258f, -0.8112f), new Vec3(-7.317f, -24.153f, -0.921f), new Vec3(-2.739f, 0.291f, 1.331f) },
        { new Vec3(-22.2f, -27.21f, 90.785f), new Quat(0.8567f, 0.1291f, 0.4231f, 0.2653f), new Vec3(-7.317f, -24.153f, -0.921f), new Vec3(4.947f, 2.514f, -1.621f) },
        { new Vec3(-22.2f, -27.036f, 90.785f), new Quat(-0.4008f, 0.1814f, 0.487f, 0.7545f), new Vec3(-7.317f, -24.153f, -0.921f), new Vec3(-0.75f, 3.007f, -1.746f) },
    };

    [Theory]
    [MemberData(nameof(EdgeFirstLandings))]
    public void The_lightest_piece_falling_fast_and_spinning_onto_the_meadow_stays_on_it(Vec3 position, Quat rotation, Vec3 velocity, Vec3 spin)
    {
        // Five physics steps come in six frames: each landing is tried at every phase of the step against the frame.
        for (int phase = 0; phase < 6; phase++)
        {
            var course = new RunnerCourse();
            course.HoldSweeper(1, acrossLane: false);
            course.HoldSweeper(2, acrossLane: false);
            course.Touch();
            course.Seconds(8f);
            SmashableObstacle wall = course.Object("/Walls/Wall1").GetComponent<SmashableObstacle>()!;
            course.HoldTouch();
            course.Release();
            course.Frames(phase);
            GameObject piece = wall.Pieces.MinBy(p => p.GetComponent<RigidBody>()!.Mass)!;
            RigidBody body = piece.GetComponent<RigidBody>()!;
            Assert.InRange(body.Mass, 0.007f, 0.009f);

            GameObject meadow = course.Object("/World/Ground");
            float top = meadow.Transform.Position.Y + meadow.GetComponent<BoxCollider>()!.Size.Y / 2f;
            Assert.Equal(-30f, top, 3);
            piece.Transform.SetPositionAndRotation(position, rotation.Normalized);
            body.Velocity = velocity;
            body.AngularVelocity = spin;
            float lowest = float.MaxValue;
            for (int f = 0; f < 180; f++)
            {
                course.Frames(1);
                lowest = MathF.Min(lowest, piece.Transform.Position.Y);
            }

            // It may dig in at the landing, but it comes to rest on the top, lying flat or standing on an edge.
            Assert.True(lowest > top - 1f, $"phase {phase}: the piece's centre sank to {lowest}");
            Assert.InRange(piece.Transform.Position.Y, top, top + 2f);
        }
    }

    private static float Flat(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
