using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Doll;

// The player's doll's weapon actions: the gun (raise the arm, fire a five-second burst), the spear (held in the hand
// until the pointer is released, then thrown where the doll faces) and manning a cannon (a five-second script with
// the camera on the cannon).
public partial class DollController
{
    private const float SpearBodySpring = 50000f;
    private const float NormalArmSpring = 5000f;
    private const float CameraGlideRate = 2f;
    private static readonly Wait PlayerCannonSeconds = Wait.Seconds(3f);

    private PointerReader _spearPointer;

    /// <summary>Shows the gun, raises the right arm and fires a burst; the gun goes away 5 seconds later.</summary>
    /// <remarks>Stops this doll's own sequences first (an earlier burst among them), not those of its pickup sensor.</remarks>
    public void GrabGunPlayer() => ArmGun();

    /// <summary>
    /// A spear made in the right hand, held with the arm cocked and the trunk stiffened until the primary pointer is
    /// released (the mouse button going up, the first touch ending, or the keys or stick let go); then thrown along
    /// the doll's heading (see <see cref="DollBody.ThrowSpear"/>), the arm relaxes, and one frame later the arm's
    /// spring is set back.
    /// </summary>
    /// <remarks>Run it as a sequence of the pickup sensor: the gun action's stop of the doll's sequences leaves it running.</remarks>
    public IEnumerator GrabSpearPlayer()
    {
        SpearController? held = TakeSpear();
        SpearPositionSpring();
        _spearPointer = new PointerReader(Input);
        while (true)
        {
            if (SpearIsFired)
            {
                NormalPositionSpring();
                SpearIsFired = false;
                yield break;
            }
            if (PointerReleased())
            {
                SpearIsFired = true;
                // Only the newest spear can be thrown: an older one stays in the hand.
                SpearController? newest = held != null && held.GameObject == SpearInHand ? held : HeldSpear;
                if (newest != null) ThrowSpear(newest);
                WriteArmPose(BodyTarget, UpperRightArmTarget, LowerRightArmTarget);
            }
            yield return null;
        }
    }

    /// <summary>The primary pointer was let go this frame; on the desktop the keys and the stick count as the pointer.</summary>
    private bool PointerReleased() => _spearPointer.Read(Input).Ended;

    /// <summary>
    /// Mans the cannon of <paramref name="cannonCon"/> (a cannon marker): the doll is slid to the standing spot and
    /// posed, the cannon fires for 3 seconds while the camera looks from the cannon's camera anchor, then the doll and
    /// the chase camera are handed back. The marker is named "none" meanwhile and "CannonCon" at the end.
    /// </summary>
    /// <remarks>
    /// Run it as a sequence of the pickup sensor; the camera glide and the firing run on this doll. Cut short, the
    /// cannon is given back (see <see cref="DollBody.ManTheCannon"/>) and so is the chase camera; the doll's hold is
    /// left to whoever cut it short.
    /// </remarks>
    public IEnumerator TrackTheCannonPlayer(Transform cannonCon)
    {
        ShootingCannon = true;
        if (DollCamera != null) DollCamera.Working = false;
        try
        {
            StartSequence(CameraForCannon(cannonCon));
            yield return ManTheCannon(cannonCon, CenterOfMassMarker.Transform.Position, PlayerCannonSeconds);
        }
        finally
        {
            if (DollCamera != null) DollCamera.Working = true;
            ShootingCannon = false;
        }
        StopFactor = 1;
        MakeDollRun();
    }

    /// <summary>Glides the doll camera toward the cannon's camera anchor (child 1 of the marker) while the cannon is manned.</summary>
    private IEnumerator CameraForCannon(Transform cannonParent)
    {
        while (ShootingCannon)
        {
            if (cannonParent.ChildCount > 1 && DollCamera != null)
            {
                Transform anchor = cannonParent.GetChild(1);
                Transform cam = DollCamera.Transform;
                float fraction = FrameRate.Fraction(CameraGlideRate * Time.PhysicsStepTime, Time.FrameTime);
                cam.Rotation = Quat.Slerp(cam.Rotation, anchor.Rotation, fraction);
                cam.Position = cam.Position + (anchor.Position - cam.Position) * fraction;
            }
            yield return null;
        }
    }

    /// <summary>After a spear throw: the upper right arm's swing spring to 5000.</summary>
    internal void NormalPositionSpring() => SetUpperArmSpring(NormalArmSpring);

    /// <summary>When a spear is taken: the body's swing spring to 50000; the throw leaves it there.</summary>
    internal void SpearPositionSpring() => SetBodySpring(SpearBodySpring);
}
