using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies caught below <see cref="PhysicsSettings.catchDepth"/> since the world was made.</summary>
    public int CaughtBodies { get; private set; }

    /// <summary>
    /// The last line of defence against a body falling for ever (a level's own out-of-bounds volumes come first): a
    /// dynamic body whose object is below <see cref="PhysicsSettings.catchDepth"/> after a step (the pose sync tells)
    /// is stopped, made kinematic and left where it is, and the log says so once per body.
    /// </summary>
    internal void Catch(RigidBody rb)
    {
        rb.velocity = Vec3.zero;
        rb.angularVelocity = Vec3.zero;
        rb.isKinematic = true;
        CaughtBodies++;
        Scene.Host.Log.Warn($"{rb.gameObject.transform.GetPath()} fell below {Settings.catchDepth} m and was stopped there");
    }
}
