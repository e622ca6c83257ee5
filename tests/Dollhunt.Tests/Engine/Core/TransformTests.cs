/*
 * Checks that transforms give the right world values through a chain of parents, and that cached
 * values never go stale after a write. The two larger tests compare the cached results with
 * Reference and ReferenceRotation, which work out the same values from local values alone. One of
 * them tries a single known write on a fixed chain of three, and the other makes long seeded runs
 * of random writes, reads and parent changes on a small tree. The remaining tests cover
 * re-parenting, the version counter, the ban on cycles and inherited activity.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Core;

public class TransformTests
{
    private readonly Scene _scene = new GameHost(PreferencesStore.InMemory()).CreateScene();

    [Fact]
    public void World_pose_composes_through_the_parent_chain()
    {
        var parent = new GameObject(_scene, "p");
        parent.Transform.Position = new Vec3(1, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = new GameObject(_scene, "c");
        // With keepWorldPose false the child keeps its local values, so it takes on the parent's
        // turn. Keeping the world pose would leave it facing its old way and the Forward check
        // would fail.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);

        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned 90° about Y to (2, 0, 0), and
        // moved by the parent's (1, 0, 0) to (3, 0, 0).
        Assert.True(Vec3.Approximately(child.Transform.Position, new Vec3(3, 0, 0)), child.Transform.Position.ToString());
        Assert.True((child.Transform.Forward - Vec3.Right).Magnitude < 1e-5f);
        Assert.True(Vec3.Approximately(child.Transform.InverseTransformPoint(new Vec3(3, 0, 0)), Vec3.Zero));
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose()
    {
        var a = new GameObject(_scene, "a");
        a.Transform.SetPositionAndRotation(new Vec3(5, 1, 2), Quat.Euler(10, 20, 30));
        var b = new GameObject(_scene, "b");
        b.Transform.SetPositionAndRotation(new Vec3(-3, 4, 0), Quat.Euler(0, 70, 0));
        Vec3 worldPosition = b.Transform.Position;
        Quat worldRotation = b.Transform.Rotation;

        // Uses the default, which keeps the world pose, so the local values must be recomputed
        // against a's turned and shifted frame.
        b.Transform.SetParent(a.Transform);

        Assert.True(Vec3.Approximately(b.Transform.Position, worldPosition));
        Assert.True(Quat.Angle(worldRotation, b.Transform.Rotation) < 1e-3f);
        Assert.Same(b.Transform, a.Transform.GetChild(0));
        Assert.Equal("a/b", b.Transform.GetPath());
    }

    /// <summary>World position of a local point by walking the chain, as a cache-free reference.</summary>
    private static Vec3 Reference(Transform t, Vec3 local)
    {
        // Each level scales, then rotates, then translates, and hands its result to the parent as
        // that parent's local point. After the root, the point is in world space.
        for (Transform? p = t; p != null; p = p.Parent) local = p.LocalPosition + p.LocalRotation * Vec3.Scale(p.LocalScale, local);
        return local;
    }

    /// <summary>
    /// Multiplies from the root down, parent on the left. Scale is left out, so an uneven scale up
    /// the chain does not bend the expected rotation.
    /// </summary>
    private static Quat ReferenceRotation(Transform t) => t.Parent == null ? t.LocalRotation : ReferenceRotation(t.Parent) * t.LocalRotation;

    // World values are cached; every kind of write anywhere up the chain must reach a grandchild's next read.
    [Theory]
    [InlineData("root position")]
    [InlineData("root rotation")]
    [InlineData("root scale")]
    [InlineData("middle world pose")]
    [InlineData("middle re-parented")]
    [InlineData("grandchild world position")]
    public void A_write_anywhere_up_the_chain_reaches_the_cached_world_values(string write)
    {
        var root = new GameObject(_scene, "root");
        var middle = new GameObject(_scene, "middle");
        var leaf = new GameObject(_scene, "leaf");
        var other = new GameObject(_scene, "other");
        middle.Transform.SetParent(root.Transform, keepWorldPose: false);
        leaf.Transform.SetParent(middle.Transform, keepWorldPose: false);
        root.Transform.SetPositionAndRotation(new Vec3(1, 2, 3), Quat.Euler(0, 30, 0));
        // An uneven scale above a rotated middle makes the order of scaling and rotating matter,
        // which an even scale would hide.
        root.Transform.LocalScale = new Vec3(1, 2, 1);
        middle.Transform.LocalPosition = new Vec3(0, 1, 2);
        middle.Transform.LocalRotation = Quat.Euler(20, 0, 10);
        leaf.Transform.LocalPosition = new Vec3(0.5f, 0, 0);
        other.Transform.SetPositionAndRotation(new Vec3(-4, 0, 1), Quat.Euler(0, -60, 0));
        // Without this read the caches would still be empty at the write, and a missing
        // invalidation would go unnoticed.
        _ = leaf.Transform.Position; // fill the caches

        // The strings must match the InlineData rows exactly; a name with no case would write
        // nothing and the checks would still pass.
        switch (write)
        {
            case "root position": root.Transform.Position = new Vec3(7, 0, 0); break;
            case "root rotation": root.Transform.Rotation = Quat.Euler(0, 120, 45); break;
            case "root scale": root.Transform.LocalScale = new Vec3(3, 1, 0.5f); break;
            case "middle world pose": middle.Transform.SetPositionAndRotation(new Vec3(0, 5, 0), Quat.Euler(90, 0, 0)); break;
            case "middle re-parented": middle.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "grandchild world position": leaf.Transform.Position = new Vec3(2, 2, 2); break;
        }

        Transform t = leaf.Transform;
        Assert.True(Vec3.Approximately(t.Position, Reference(t, Vec3.Zero), 1e-4f), $"{t.Position} vs {Reference(t, Vec3.Zero)}");
        Assert.True(Vec3.Approximately(t.TransformPoint(new Vec3(1, -1, 2)), Reference(t, new Vec3(1, -1, 2)), 1e-4f));
        Assert.True(Quat.Angle(t.Rotation, ReferenceRotation(t)) < 0.1f, $"{Quat.Angle(t.Rotation, ReferenceRotation(t))}°");
        // Depth counts the node itself, so a leaf below two parents is at 3. That also holds after
        // re-parenting, since other is a root as well.
        Assert.Equal(3, t.Depth);
        // The checks above only show that cache and chain agree. This one shows that the world
        // position was converted to a local one that lands where it was asked to.
        if (write == "grandchild world position") Assert.True(Vec3.Approximately(t.Position, new Vec3(2, 2, 2), 1e-4f));
    }

    // A write marks the caches below it stale only as far as some of them were read since: a long run of writes and
    // reads in any order, on any level, must always read what the chain says.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Any_mix_of_writes_reads_and_re_parenting_reads_what_the_chain_says(int seed)
    {
        // A fixed seed replays the same tree and operations, so the step number in a failure
        // message is enough to find it again.
        var random = new Random(seed);
        var nodes = new Transform[7];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new GameObject(_scene, "n" + i).Transform;
            // A small tree: 0 and 1 are roots, the others hang below earlier nodes.
            if (i >= 2) nodes[i].SetParent(nodes[random.Next(i)], keepWorldPose: false);
        }
        Vec3 SomePoint() => new((float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f);
        Quat SomeTurn() => Quat.Euler(random.Next(360), random.Next(360), random.Next(360));
        for (int step = 0; step < 400; step++)
        {
            // One operation in seven on average is a checked read, so writes pile up between reads
            // in varying numbers.
            Transform t = nodes[random.Next(nodes.Length)];
            switch (random.Next(7))
            {
                case 0: t.LocalPosition = SomePoint(); break;
                case 1: t.LocalRotation = SomeTurn(); break;
                // X is 1, 1.5 or 2, Y is 1 and Z is 1 or 2. No scale is zero, so the inverse
                // checks below can get the point back.
                case 2: t.LocalScale = new Vec3(1f + random.Next(3) * 0.5f, 1f, 1f + random.Next(2)); break;
                case 3: t.SetPositionAndRotation(SomePoint(), SomeTurn()); break;
                case 4:
                    Transform p = nodes[random.Next(nodes.Length)];
                    bool below = false;
                    // Climbs from the new parent to its root. If t is met on the way, including
                    // when p is t itself, the move would close a loop and SetParent would throw,
                    // so it is skipped.
                    for (Transform? a = p; a != null; a = a.Parent) below |= a == t;
                    if (!below) t.SetParent(p, keepWorldPose: random.Next(2) == 0);
                    break;
                case 5: t.SetWorldPoseAndRefresh(SomePoint(), SomeTurn()); break;
                default:
                    // The tolerance is wider than in the fixed test, since rounding adds up over
                    // many writes and deeper chains.
                    Assert.True(Vec3.Approximately(t.Position, Reference(t, Vec3.Zero), 1e-3f), $"step {step}: {t.Position} vs {Reference(t, Vec3.Zero)}");
                    Assert.True(Quat.Angle(t.Rotation, ReferenceRotation(t)) < 0.5f, $"step {step}: {t.Rotation} vs {ReferenceRotation(t)}");
                    // The inverses keep values of their own (each level's inverse rotation, the world one).
                    Vec3 q = SomePoint();
                    Assert.True(Vec3.Approximately(t.InverseTransformPoint(t.TransformPoint(q)), q, 1e-3f), $"step {step}: point {q}");
                    Assert.True(Vec3.Approximately(t.InverseTransformDirection(t.TransformDirection(q)), q, 1e-3f), $"step {step}: direction {q}");
                    break;
            }
        }
        // The random reads may have missed a node since its last write, so each one is checked
        // once more at the end.
        foreach (Transform t in nodes) Assert.True(Vec3.Approximately(t.Position, Reference(t, Vec3.Zero), 1e-3f), $"{t.GetPath()}: {t.Position} vs {Reference(t, Vec3.Zero)}");
    }

    [Fact]
    public void The_chain_version_grows_with_a_parents_write_and_not_with_a_read()
    {
        var root = new GameObject(_scene, "root");
        var child = new GameObject(_scene, "child");
        child.Transform.SetParent(root.Transform);
        // Taken after SetParent, so the later comparisons see only the read and the parent's
        // write.
        long before = child.Transform.ChainVersion;
        _ = child.Transform.Position;
        Assert.Equal(before, child.Transform.ChainVersion);
        root.Transform.LocalPosition = new Vec3(0, 1, 0);
        Assert.True(child.Transform.ChainVersion > before);
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var a = new GameObject(_scene, "a");
        var b = new GameObject(_scene, "b");
        b.Transform.SetParent(a.Transform);
        // The move would make a and b each other's parent, and a walk up to the root would never
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Activity_needs_every_parent_active()
    {
        var a = new GameObject(_scene, "a");
        var b = new GameObject(_scene, "b");
        b.Transform.SetParent(a.Transform);
        a.SetActive(false);
        // Switching off the parent leaves the child's own flag alone; only the combined state
        // changes.
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
    }
}
