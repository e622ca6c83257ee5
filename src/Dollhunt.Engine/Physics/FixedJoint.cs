using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>Holds this body rigidly to <see cref="Joint.ConnectedBody"/> (or the world) in the pose they had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(PhysicsWorld world, JBody body1, JBody body2, RigidBody self)
    {
        var ball = world.Native.CreateConstraint<BallSocket>(body1, body2);
        ball.Initialize(self.Transform.TransformPoint(Anchor).ToJ());
        Constraints.Add(ball);
        var angle = world.Native.CreateConstraint<FixedAngle>(body1, body2);
        angle.Initialize();
        Constraints.Add(angle);
    }
}
