using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Ragdoll;

// The gun action of the player's doll (raise the right arm, fire a five-second burst) and the two arm springs that
// the spear action uses.
public partial class APRController
{
    private const float GunSeconds = 5f;
    private const float SpearBodySpring = 50000f;
    private const float NormalArmSpring = 5000f;

    // Raw joint targets of the raised gun arm, written as they are (not normalised).
    private static readonly Quat GunBodyPose = new(0f, 0f, 0f, 1f);
    private static readonly Quat GunUpperArmPose = new(0.3f, 0f, 0f, 1f);
    private static readonly Quat GunLowerArmPose = new(0.6f, -0.15f, -0.2f, 1f);

    /// <summary>The controller of <see cref="gun"/>; its burst runs as a sequence of this doll.</summary>
    public GunController? gunController;

    /// <summary>Shows the gun, raises the right arm and fires a burst; the gun goes away 5 seconds later.</summary>
    /// <remarks>
    /// Stops this doll's own sequences first (an earlier burst among them), not those of its pickup sensor. A later
    /// pickup does not push back the first one's <see cref="GunIsEmpty"/>.
    /// </remarks>
    public void GrabGunPlayer()
    {
        StopAllSequences();
        gun?.SetActive(true);
        if (gunController != null) StartSequence(gunController.ShootAtEnemy());
        PartJoint(DollPart.Body).targetRotation = GunBodyPose;
        PartJoint(DollPart.UpperRightArm).targetRotation = GunUpperArmPose;
        PartJoint(DollPart.LowerRightArm).targetRotation = GunLowerArmPose;
        Schedule(nameof(GunIsEmpty), GunSeconds);
    }

    /// <summary>Hides the gun and puts the arm back at rest; the burst ends on its own.</summary>
    internal void GunIsEmpty()
    {
        gun?.SetActive(false);
        PartJoint(DollPart.Body).targetRotation = BodyTarget;
        PartJoint(DollPart.UpperRightArm).targetRotation = UpperRightArmTarget;
        PartJoint(DollPart.LowerRightArm).targetRotation = LowerRightArmTarget;
    }

    /// <summary>After a spear throw: the upper right arm's swing spring back to 5000.</summary>
    internal void NormalPositionSpring()
    {
        ConfigurableJoint joint = PartJoint(DollPart.UpperRightArm);
        AngularDrive drive = joint.angularYZDrive;
        drive.positionSpring = NormalArmSpring;
        joint.angularYZDrive = drive;
    }

    /// <summary>When a spear is taken: the body's swing spring up to 50000; the throw leaves it there.</summary>
    internal void SpearPositionSpring()
    {
        ConfigurableJoint joint = PartJoint(DollPart.Body);
        AngularDrive drive = joint.angularYZDrive;
        drive.positionSpring = SpearBodySpring;
        joint.angularYZDrive = drive;
    }
}
