using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Physics;

public class BodyPoseSyncTests
{
    [Fact]
    public void A_body_under_a_body_is_written_after_its_parent_whatever_order_they_were_made_in()
    {
        var f = new PhysicsFixture();
        // The child body is made first, so it comes first in the world's list until the write-back sorts by depth.
        RigidBody child = f.Box("child", new Vec3(0, 5, 2), gravity: false);
        RigidBody parent = f.Box("parent", new Vec3(0, 5, 0), gravity: false);
        // Parenting keeps the child's world position here, so it still starts at z = 2 and the
        // last check counts from there.
        child.transform.SetParent(parent.transform);
        f.Live();
        parent.velocity = new Vec3(1, 0, 0);
        // The two bodies move at right angles, so a child transform dragged by its parent would
        // show up as x = 0.2 where its body has x = 0.
        child.velocity = new Vec3(0, 0, 1);
        f.Ticks(10);

        // Each transform holds its own body's pose: the parent's write did not drag the child along after its own.
        Assert.True(Vec3.Approximately(parent.transform.position, parent.position, 1e-4f));
        Assert.True(Vec3.Approximately(child.transform.position, child.position, 1e-4f), $"{child.transform.position} vs {child.position}");
        // 2 + 1 m/s * 10 steps * 0.02 s = 2.2. The x of 0 shows that the hierarchy does not carry
        // the child's body along with the parent's.
        Assert.True(Vec3.Approximately(child.position, new Vec3(0, 5, 2.2f), 1e-3f), $"{child.position}");
    }

    [Fact]
    public void A_body_untouched_by_hand_is_not_teleported_by_its_own_write_back()
    {
        var f = new PhysicsFixture();
        RigidBody body = f.Box("spinner", new Vec3(0, 3, 0), gravity: false);
        f.Live();
        // Spin and travel together make both the rotation and the position change in every
        // write-back.
        body.angularVelocity = new Vec3(0, 3, 0);
        body.velocity = new Vec3(0, 0, 2);
        f.Ticks(20);

        // A teleport each step would leave the velocities as they are but lose nothing; it is the pose that tells:
        // exactly 20 steps of motion, with no step repeated or dropped.
        Assert.True(Vec3.Approximately(body.position, new Vec3(0, 3, 0.8f), 1e-3f), $"{body.position}");
        Assert.True(MathF.Abs(body.angularVelocity.y - 3f) < 1e-3f);
    }

    [Fact]
    public void A_kinematic_sweep_arrives_in_one_step_and_its_velocity_is_cleared_after()
    {
        var f = new PhysicsFixture();
        RigidBody body = f.Box("mover", new Vec3(0, 1, 0), gravity: false);
        body.isKinematic = true;
        f.Live();
        f.Ticks(1);
        // Both moves are only requests until the next step, which must carry the body the whole
        // way.
        body.MovePosition(new Vec3(0.5f, 1, 0));
        body.MoveRotation(Quat.Euler(0, 30, 0));
        f.Ticks(1);

        Assert.True(Vec3.Approximately(body.transform.position, new Vec3(0.5f, 1, 0), 1e-4f), $"{body.transform.position}");
        Assert.True(Quat.Angle(body.transform.rotation, Quat.Euler(0, 30, 0)) < 0.05f);
        // Covering 0.5 m in one 0.02 s step amounts to 25 m/s. None of that may remain once the
        // body has arrived.
        Assert.Equal(Vec3.zero, body.velocity);
        Assert.Equal(Vec3.zero, body.angularVelocity);
    }
}
