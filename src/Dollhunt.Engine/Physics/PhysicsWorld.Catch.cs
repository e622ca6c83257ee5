using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies caught below <see cref="PhysicsSettings.CatchDepth"/> since the world was made.</summary>
    public int CaughtBodies { get; private set; }

    /// <summary>
    /// The last line of defence against a body falling for ever (a level's own out-of-bounds volumes come first): a
    /// dynamic body whose object is below <see cref="PhysicsSettings.CatchDepth"/> after a step (the pose sync tells)
    /// is stopped, made kinematic and left where it is, and the log says so once per body.
    /// </summary>
    internal void Catch(RigidBody rb)
    {
        rb.Velocity = Vec3.Zero;
        rb.AngularVelocity = Vec3.Zero;
        rb.IsKinematic = true;
        CaughtBodies++;
        Scene.Host.Log.Warn($"{rb.GameObject.Transform.GetPath()} fell below {Settings.CatchDepth} m and was stopped there");
    }
}
