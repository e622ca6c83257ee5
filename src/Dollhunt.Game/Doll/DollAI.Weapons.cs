using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Doll;

// The computer-controlled doll's weapons: the player's actions with simple rules in place of the player. With a gun
// it walks at the monster until within disToMonsterWithGun, then stands and fires its burst at it, and flees; with a
// spear it walks in to disToMonster, turns to face the monster and throws, then flees; at a free cannon on its patrol
// it fires for a second.
public partial class DollAI
{
    private const float NormalArmSpring = 500f;
    /// <summary>Degrees off the heading within which a doll with a spear counts as facing the monster.</summary>
    private const float ThrowFacingDegrees = 5f;
    private static readonly Quat ThrowBodyPose = new(-0.15f, 0f, 0f, 1f);
    private static readonly Quat ThrowUpperArmPose = new(0.4f, 0.1f, 0f, 1f);
    private static readonly Quat ThrowLowerArmPose = new(0.65f, -1f, 0f, 1f);
    private static readonly Wait HalfSecond = Wait.Seconds(0.5f);
    private static readonly Wait CannonSeconds = Wait.Seconds(1f);

    /// <summary>A gun pickup: every running sequence stops, the arm is raised and the doll goes to fire at the monster.</summary>
    public void GrabGun()
    {
        TakeGun();
        StartSequence(TrackTheMonsterWithGun());
    }

    /// <summary>
    /// Walks at the monster until within <see cref="DisToMonsterWithGun"/>, then stands facing it and fires its
    /// burst; when the burst is over the doll flees to a run point behind it.
    /// </summary>
    /// <remarks>
    /// Shots go where the doll heads, so it stands to fire, and only from range: a burst fired from the pickup on
    /// spent itself on the walk in, from beyond the assist's reach, and a doll that fled at once fired it away from
    /// the monster. Kept from the monster by something in the way, it fires from where it stands.
    /// </remarks>
    internal IEnumerator TrackTheMonsterWithGun()
    {
        bool blocked = false;
        ResetHeadway();
        ResetWay();
        try
        {
            while (Monster != null && !blocked && Vec3.Distance(RootPosition, Monster.Transform.Position) > DisToMonsterWithGun)
            {
                if (!IsGrabbed)
                {
                    RootSteeringStep(WayTo(Monster.Transform.Position));
                    blocked = Stalled();
                }
                yield return null;
            }
            FireGun();
            StopFactor = 0;
            while (Monster != null && GunController != null && GunController.Shooting)
            {
                if (!IsGrabbed) RootSteeringStep(Monster.Transform.Position);
                yield return null;
            }
        }
        finally
        {
            StopFactor = 1;
        }
        StartSequence(FindTheRunPoint());
    }

    /// <summary>A spear pickup: every running sequence stops, a spear is made in the hand and the doll tracks the monster.</summary>
    public void GrabSpear()
    {
        StopAllSequences();
        // The stop ended a burst, or one not yet begun: a gun left in the hand would never be put away.
        if (Gun != null && Gun.ActiveSelf)
        {
            CancelScheduled(nameof(GunIsEmpty));
            Gun.SetActive(false);
        }
        TakeSpear();
        StartSequence(TrackTheMonsterWithSpear());
    }

    /// <summary>Walks at the monster until within <see cref="DisToMonster"/>, stands and turns to face it, then throws.</summary>
    /// <remarks>
    /// A spear thrown the way the doll happened to face when the monster came in range flew past it. Kept from the
    /// monster by something in the way, the doll throws from where it stands.
    /// </remarks>
    internal IEnumerator TrackTheMonsterWithSpear()
    {
        bool blocked = false;
        ResetHeadway();
        ResetWay();
        try
        {
            while (Monster != null)
            {
                if (!IsGrabbed)
                {
                    Vec3 at = Monster.Transform.Position;
                    blocked |= Stalled();
                    bool inRange = blocked || Vec3.Distance(RootPosition, at) <= DisToMonster;
                    // Facing it closely enough that the assist takes the throw, or nearly straight at it.
                    if (inRange && (AssistFinds(SpearPosition) || Faces(at, ThrowFacingDegrees))) break;
                    StopFactor = inRange ? 0 : 1;
                    RootSteeringStep(inRange ? at : WayTo(at));
                }
                yield return null;
            }
        }
        finally
        {
            StopFactor = 1;
        }
        FireTheSpear();
    }

    /// <summary>The throw pose, the throw, the arm back at rest half a second later, and the flight.</summary>
    /// <remarks>
    /// The spear goes as the player's does (see <see cref="DollBody.ThrowSpear"/>), whatever the arm's pose: a spear
    /// taken within range is thrown in the pickup frame, from the arm as it hangs.
    /// </remarks>
    internal void FireTheSpear()
    {
        WriteArmPose(ThrowBodyPose, ThrowUpperArmPose, ThrowLowerArmPose);
        SpearController? held = HeldSpear;
        if (held != null) ThrowSpear(held);
        StartSequence(BackToNormalJoints());
        StartSequence(FindTheRunPoint());
    }

    internal IEnumerator BackToNormalJoints()
    {
        yield return HalfSecond;
        NormalPositionSpring();
        WriteArmPose(BodyTarget, UpperRightArmTarget, LowerRightArmTarget);
    }

    /// <summary>After a spear throw: the upper right arm's swing spring to 500.</summary>
    internal void NormalPositionSpring() => SetUpperArmSpring(NormalArmSpring);

    /// <summary>
    /// Walks to within <see cref="DisToCannon"/> of a cannon marker; when it is free ("Cannon" in its name), mans it:
    /// slid to the standing spot, posed, fires for a second. Either way the patrol goes on with the next run point
    /// and the doll that manned the marker names it "CannonCon" again.
    /// </summary>
    /// <remarks>
    /// A doll that finds the cannon manned leaves the name alone: renaming it would tell the next doll that the
    /// cannon is free while the first one still mans it. A manning cut short gives the cannon back
    /// (see <see cref="DollBody.ManTheCannon"/>).
    /// </remarks>
    internal IEnumerator TrackTheCannon(Transform cannonCon)
    {
        while (Vec3.Distance(RootPosition, cannonCon.Position) > DisToCannon)
        {
            if (!IsGrabbed) RootSteeringStep(cannonCon.Position);
            yield return null;
        }
        if (cannonCon.GameObject.Name.Contains(CannonNames.MarkerWord, StringComparison.Ordinal))
        {
            yield return ManTheCannon(cannonCon, MainBody != null ? MainBody.Transform.Position : RootPosition, CannonSeconds);
        }
        else
        {
            yield return Wait.EndOfFrame;
        }
        StopFactor = 1;
        MakeDollRun();
        RunPointIndex = RunPointIndex + 1 > RunPoints.Count - 1 ? 0 : RunPointIndex + 1;
        StartSequence(DollNormalTargeting());
    }
}
