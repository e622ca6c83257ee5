/*
 * Drives the splitter component inside a small running scene and inspects the pieces it hands
 * over. The rig builds a block above a ground slab, takes the scene live and steps once; a test
 * then sends planes to the block's split receivers. A logging component on the block stores the
 * handed-over array, which tests read straight after the call. Further steps show what is left to
 * the frame: the block's removal and the pieces' movement.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Geometry;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.Geometry;

/// <summary>The splitter component: pieces made as copies of the object, handed over before the request returns.</summary>
public sealed class MeshSplitterTests
{
    /// <summary>Records what the splitter hands over, and whether it came inside the split request.</summary>
    public sealed class PieceLog : Component, IPieceReceiver
    {
        /// <summary>
        /// Null until the first handover. A split that cuts nothing still hands over an empty
        /// array, so null and empty mean different things.
        /// </summary>
        public GameObject[]? Received;
        /// <summary>
        /// The rig sets 0.9 on the block, so a piece showing 0.9 must have copied the value, while
        /// a newly made component would show 0.5.
        /// </summary>
        public float Tint = 0.5f;

        public void PostSplit(GameObject[] pieces) => Received = pieces;
    }

    private sealed class Rig
    {
        public readonly GameHost Host = ProjectLevels.NewHost();
        public readonly Scene Scene;
        public readonly GameObject Block;
        public readonly PieceLog Log;

        public Rig(Quat rotation)
        {
            Scene = Host.CreateScene("split");
            var ground = new GameObject(Scene, "Ground");
            // The slab is 1 high and centred at -0.5, which puts its top at y 0, directly beneath
            // the block.
            ground.Transform.Position = new Vec3(1f, -0.5f, 3f);
            ground.AddComponent<BoxCollider>().Size = new Vec3(20f, 1f, 20f);
            Block = new GameObject(Scene, "Block") { Tag = "death", Layer = 8 };
            Block.Transform.SetPositionAndRotation(new Vec3(1f, 2f, 3f), rotation);
            RigidBody body = Block.AddComponent<RigidBody>();
            // Kinematic, so the block stays at its height while the host steps and the planes can
            // be given in fixed world positions.
            body.IsKinematic = true;
            // The block's volume is 2 x 1 x 3 = 6, the same number as its mass, so both sums over
            // the pieces must come to 6.
            body.Mass = 6f;
            Block.AddComponent<BoxCollider>().Size = new Vec3(2f, 1f, 3f);
            ShapeRenderer shape = Block.AddComponent<ShapeRenderer>();
            shape.Size = new Vec3(2f, 1f, 3f);
            shape.Color = new Color(1f, 0.5f, 0.25f, 1f);
            Block.AddComponent<MeshSplitter>();
            Log = Block.AddComponent<PieceLog>();
            Log.Tint = 0.9f;
            Scene.GoLive();
            Host.Step(1f / 60f);
        }

        public void Split(params Plane[] planes)
        {
            foreach (ISplitReceiver r in Block.GetComponents<ISplitReceiver>()) r.Split(planes);
        }
    }

    [Fact]
    public void A_split_hands_over_copies_of_the_object_with_their_part_of_the_mesh_a_hull_and_a_share_of_the_mass()
    {
        // With the block turned, its local axes differ from the world's, so a world plane used
        // unconverted on the local mesh would cut in the wrong place.
        Quat turned = Quat.Euler(0f, 30f, 10f);
        var rig = new Rig(turned);
        // A tilted world plane through the block's centre.
        rig.Split(new Plane(new Vec3(0.3f, 0.5f, 1f), new Vec3(1f, 2f, 3f)));

        // No step has run since the request, so a handover put off to a later frame would leave
        // this null.
        GameObject[] pieces = rig.Log.Received!;
        Assert.Equal(2, pieces.Length);
        float mass = 0f, volume = 0f;
        foreach (GameObject p in pieces)
        {
            Assert.True(p.ActiveInHierarchy);
            Assert.Equal("death", p.Tag);
            Assert.Equal(8, p.Layer);
            Assert.Equal(0.9f, p.GetComponent<PieceLog>()!.Tint);
            Assert.Null(p.GetComponent<BoxCollider>());
            MeshCollider hull = p.GetComponent<MeshCollider>()!;
            Assert.True(hull.Convex);
            ShapeRenderer shape = p.GetComponent<ShapeRenderer>()!;
            Assert.Equal(ShapeKind.Mesh, shape.Shape);
            // Collider and renderer share one mesh instance, so what is drawn is exactly what
            // collides.
            Assert.Same(hull.Mesh, shape.Mesh);
            Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), shape.Color);
            Assert.Equal(turned, p.Transform.Rotation);
            // The piece's origin is its own centre of volume.
            Assert.True(MeshCutter.Centroid(hull.Mesh!).Magnitude < 1e-4f);
            mass += p.GetComponent<RigidBody>()!.Mass;
            volume += MeshCutter.Volume(hull.Mesh!);
        }
        Assert.Equal(6f, volume, 3);
        Assert.Equal(6f, mass, 3);
        // The two pieces lie on either side of the world plane.
        var plane = new Plane(new Vec3(0.3f, 0.5f, 1f), new Vec3(1f, 2f, 3f));
        // The product is negative only when the distances have opposite signs, so the order of the
        // pieces does not matter.
        Assert.True(plane.GetDistanceToPoint(pieces[0].Transform.Position) * plane.GetDistanceToPoint(pieces[1].Transform.Position) < 0f);

        // The object leaves at the end of the frame; the pieces stay as bodies in the world.
        Assert.False(rig.Block.IsDestroyed);
        rig.Host.Step(1f / 60f);
        Assert.True(rig.Block.IsDestroyed);
        Assert.All(pieces, p => Assert.False(p.IsDestroyed));
        Assert.All(pieces, p => Assert.NotNull(p.GetComponent<MeshCollider>()!.AttachedRigidbody));
    }

    [Fact]
    public void Planes_that_miss_hand_over_nothing_and_the_object_stays()
    {
        var rig = new Rig(Quat.Identity);
        // Unturned, the block spans x 0 to 2 and z 1.5 to 4.5. The first plane passes beyond it
        // and the second lies along its face at x 2.
        rig.Split(new Plane(Vec3.Forward, new Vec3(0f, 0f, 10f)), new Plane(Vec3.Right, new Vec3(2f, 0f, 0f)));

        Assert.Empty(rig.Log.Received!);
        rig.Host.Step(1f / 60f);
        Assert.False(rig.Block.IsDestroyed);
        Assert.NotNull(rig.Block.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Dropped_pieces_fall_and_rest_on_the_ground_by_their_hulls()
    {
        var rig = new Rig(Quat.Identity);
        // Cuts at x 1, giving halves centred at x 0.5 and 1.5, one metre apart.
        rig.Split(new Plane(Vec3.Right, new Vec3(1f, 2f, 3f)));
        foreach (GameObject p in rig.Log.Received!)
        {
            // The block's body was kinematic, so each piece must be released before it can fall.
            RigidBody body = p.GetComponent<RigidBody>()!;
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        // Three seconds of steps for a drop of 1.5 m, from centre height 2 to 0.5, which leaves
        // time to settle.
        for (int i = 0; i < 180; i++) rig.Host.Step(1f / 60f);

        // Each half is 1 x 1 x 3: resting on its face side by side, its centre is half a metre up, where it was cut.
        GameObject[] halves = rig.Log.Received!;
        foreach (GameObject p in halves) Assert.InRange(p.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(1f, MathF.Abs(halves[0].Transform.Position.X - halves[1].Transform.Position.X), 1);
    }
}
