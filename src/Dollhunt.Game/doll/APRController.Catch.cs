using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Ragdoll;

// The monster's catch as the player's doll lives it: held, hung by the head, thrown limp, or escaped.
public partial class APRController
{
    /// <summary>Holds the doll where it stands, by its root.</summary>
    public void MakeDollPlayerStop()
    {
        WalkForward = false;
        isGrabbed = true;
        SetRootKinematic(true);
    }

    /// <summary>Hangs the held doll by its head from the monster's head.</summary>
    public void PlayerIsGrabbed(RigidBody monsterHead)
    {
        SetRootKinematic(false);
        grabbedJoint = HeadGrab.Attach(Head, monsterHead);
    }

    /// <summary>Lets go and hurls the doll along <paramref name="a"/>; it stays limp for the rest of the level.</summary>
    public void PlayerIsThrowing(Vec3 a)
    {
        RemoveGrabJoint();
        Root?.GetComponent<RigidBody>()?.AddForce(a * HeadGrab.ThrowImpulse, ForceMode.Impulse);
        ActivateRagdoll();
    }

    /// <summary>The carrying monster dropped the doll: it falls free with its drives on and walks on.</summary>
    public void DollPlayerEscaped()
    {
        WalkForward = true;
        isGrabbed = false;
        SetRootKinematic(false);
        RemoveGrabJoint();
    }

    /// <summary>Ends a hold without a grab.</summary>
    public void MakeDollRun()
    {
        WalkForward = true;
        isGrabbed = false;
        SetRootKinematic(false);
    }

    private void SetRootKinematic(bool kinematic)
    {
        RigidBody? root = dollPartsRbs.Count > 0 ? dollPartsRbs[0] : Root?.GetComponent<RigidBody>();
        if (root != null) root.isKinematic = kinematic;
    }

    private void RemoveGrabJoint()
    {
        if (HeadGrab.Release(Head) == grabbedJoint) grabbedJoint = null;
    }
}
