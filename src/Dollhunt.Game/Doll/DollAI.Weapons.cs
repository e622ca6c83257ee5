using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Doll;

// The computer-controlled doll's weapons: the player's actions with simple rules in place of the player. With a gun
// it walks at the monster while the burst fires and flees once within disToMonsterWithGun; with a spear it walks at
// the monster and throws from disToMonster, then flees; at a free cannon on its patrol it fires for a second.
public partial class DollAI
{
    private const float NormalArmSpring = 500f;
    private static readonly Quat ThrowBodyPose = new(-0.15f, 0f, 0f, 1f);
    private static readonly Quat ThrowUpperArmPose = new(0.4f, 0.1f, 0f, 1f);
    private static readonly Quat ThrowLowerArmPose = new(0.65f, -1f, 0f, 1f);
    private static readonly Wait HalfSecond = Wait.Seconds(0.5f);
    private static readonly Wait CannonSeconds = Wait.Seconds(1f);

    /// <summary>A gun pickup: every running sequence stops, the burst fires, and the doll tracks the monster.</summary>
    public void GrabGun()
    {
        ArmGun();
        StartSequence(TrackTheMonsterWithGun());
    }

    /// <summary>Walks at the monster until within <see cref="DisToMonsterWithGun"/>, then flees; the burst goes on.</summary>
    internal IEnumerator TrackTheMonsterWithGun()
    {
        while (Monster != null && Vec3.Distance(RootPosition, Monster.Transform.Position) > DisToMonsterWithGun)
        {
            if (!IsGrabbed) RootSteeringStep(Monster.Transform.Position);
            yield return null;
        }
        StartSequence(FindTheRunPoint());
    }

    /// <summary>A spear pickup: every running sequence stops, a spear is made in the hand and the doll tracks the monster.</summary>
    public void GrabSpear()
    {
        StopAllSequences();
        TakeSpear();
        StartSequence(TrackTheMonsterWithSpear());
    }

    /// <summary>Walks at the monster until within <see cref="DisToMonster"/>, then throws.</summary>
    internal IEnumerator TrackTheMonsterWithSpear()
    {
        while (Monster != null && Vec3.Distance(RootPosition, Monster.Transform.Position) > DisToMonster)
        {
            if (!IsGrabbed) RootSteeringStep(Monster.Transform.Position);
            yield return null;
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
