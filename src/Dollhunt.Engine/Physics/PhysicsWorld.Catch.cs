using Dollhunt.Engine.Math;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies caught below <see cref="PhysicsSettings.catchDepth"/> since the world was made.</summary>
    public int CaughtBodies { get; private set; }

    /// <summary>
    /// The last line of defence against a body falling for ever (a level's own out-of-bounds volumes come first): a
    /// dynamic body whose object is below <see cref="PhysicsSettings.catchDepth"/> after a step is stopped, made
    /// kinematic and left where it is, and the log says so once per body.
    /// </summary>
    private void CatchFallingBodies()
    {
        float depth = Settings.catchDepth;
        if (float.IsNegativeInfinity(depth)) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i];
            JBody nb = rb.Native!;
            if (nb.MotionType != Jitter2.Dynamics.MotionType.Dynamic || rb.transform.position.y >= depth) continue;
            rb.velocity = Vec3.zero;
            rb.angularVelocity = Vec3.zero;
            rb.isKinematic = true;
            CaughtBodies++;
            Scene.Host.Log.Warn($"{rb.gameObject.transform.GetPath()} fell below {depth} m and was stopped there");
        }
    }
}
