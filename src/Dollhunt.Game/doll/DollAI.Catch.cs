using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Ragdoll;

// A monster's catch as the computer-controlled doll lives it: hung by the head, thrown limp, or escaped.
public partial class DollAI
{
    /// <summary>Hangs the held doll by its head from the monster's head.</summary>
    public void DollIsGrabbed(RigidBody monsterHead)
    {
        RigidBody? root = Root?.GetComponent<RigidBody>();
        if (root != null) root.isKinematic = false;
        grabbedJoint = HeadGrab.Attach(Head, monsterHead);
    }

    /// <summary>Lets go and hurls the doll along <paramref name="a"/>; it stays limp for the rest of the level.</summary>
    public void DollIsThrowing(Vec3 a)
    {
        RemoveGrabJoint();
        Root?.GetComponent<RigidBody>()?.AddForce(a * HeadGrab.ThrowImpulse, ForceMode.Impulse);
        ActivateRagdoll();
    }

    /// <summary>The carrying monster dropped the doll: it falls free and walks on.</summary>
    public void DollEscaped()
    {
        WalkForward = true;
        isGrabbed = false;
        RigidBody? root = Root?.GetComponent<RigidBody>();
        if (root != null) root.isKinematic = false;
        RemoveGrabJoint();
    }

    private void RemoveGrabJoint()
    {
        if (HeadGrab.Release(Head) == grabbedJoint) grabbedJoint = null;
    }
}
