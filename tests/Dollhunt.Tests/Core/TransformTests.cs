/*
 * Checks the transform tree: how local and world poses are worked out through parents, what
 * re-parenting keeps or refuses, and how activity passes down. The objects are made in a bare
 * scene and no frame is stepped, so poses and flags must be right as soon as they are set.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Core;

public class TransformTests
{
    private readonly Scene _scene = new GameHost(PreferencesStore.InMemory()).CreateScene();

    [Fact]
    public void World_pose_composes_through_the_parent_chain()
    {
        var parent = new GameObject(_scene, "p");
        parent.transform.position = new Vec3(1, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vec3(2, 2, 2);
        var child = new GameObject(_scene, "c");
        // With keepWorldPose false the child takes its pose from the parent, and the local
        // position set next is measured in the parent's space.
        child.transform.SetParent(parent.transform, keepWorldPose: false);
        child.transform.localPosition = new Vec3(0, 0, 1);

        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the
        // quarter turn about Y makes it (2, 0, 0), and the parent's place adds 1 to give (3, 0,
        // 0).
        Assert.True(Vec3.Approximately(child.transform.position, new Vec3(3, 0, 0)), child.transform.position.ToString());
        Assert.True((child.transform.forward - Vec3.right).magnitude < 1e-5f);
        Assert.True(Vec3.Approximately(child.transform.InverseTransformPoint(new Vec3(3, 0, 0)), Vec3.zero));
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose()
    {
        var a = new GameObject(_scene, "a");
        a.transform.SetPositionAndRotation(new Vec3(5, 1, 2), Quat.Euler(10, 20, 30));
        var b = new GameObject(_scene, "b");
        b.transform.SetPositionAndRotation(new Vec3(-3, 4, 0), Quat.Euler(0, 70, 0));
        Vec3 worldPosition = b.transform.position;
        Quat worldRotation = b.transform.rotation;

        // Called without keepWorldPose, so this also pins the default: the local pose is
        // recomputed and the world pose stays.
        b.transform.SetParent(a.transform);

        Assert.True(Vec3.Approximately(b.transform.position, worldPosition));
        Assert.True(Quat.Angle(worldRotation, b.transform.rotation) < 1e-3f);
        Assert.Same(b.transform, a.transform.GetChild(0));
        Assert.Equal("a/b", b.transform.GetPath());
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var a = new GameObject(_scene, "a");
        var b = new GameObject(_scene, "b");
        b.transform.SetParent(a.transform);
        // b is already below a, so accepting this would close a loop in which walking up the
        // parents finds no root.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void Activity_needs_every_parent_active()
    {
        var a = new GameObject(_scene, "a");
        var b = new GameObject(_scene, "b");
        b.transform.SetParent(a.transform);
        a.SetActive(false);
        // Switching off a parent leaves the child's own flag alone; only the combined state
        // changes.
        Assert.True(b.activeSelf);
        Assert.False(b.activeInHierarchy);
    }
}
