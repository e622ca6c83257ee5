using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

// The computer-controlled doll's route: the patrol of its run points, the flight to a point behind it, the one
// steering step they share, and the hold the monsters and cannons put it in.
public partial class DollAI
{
    private long _arrivalFrame = -1;
    private int _arrivalsThisFrame;

    /// <summary>Walks the run points in list order, forever.</summary>
    internal IEnumerator DollNormalTargeting()
    {
        if (runPoints.Count == 0) yield break;
        if (runPointIndex >= runPoints.Count) runPointIndex = 0;
        GameObject point = runPoints[runPointIndex];
        if (point.name.Contains(CannonNames.MarkerWord, StringComparison.Ordinal))
        {
            cannonManning = StartSequence(TrackTheCannon(point.transform));
            yield break;
        }
        targetPos = point.transform.position;
        while (Vec3.Distance(RootPosition, targetPos) > targetDistance)
        {
            RootSteeringStep(targetPos);
            yield return null;
        }
        runPointIndex++;
        if (runPointIndex > runPoints.Count - 1) runPointIndex = 0;
        // A ring whose points all lie within reach would chain arrivals forever in one frame: after one lap, wait.
        if (_arrivalFrame != Time.frameCount)
        {
            _arrivalFrame = Time.frameCount;
            _arrivalsThisFrame = 0;
        }
        if (++_arrivalsThisFrame >= runPoints.Count) yield return null;
        StartSequence(DollNormalTargeting());
    }

    /// <summary>After a weapon action: runs to the first run point behind the doll, then patrols on from it.</summary>
    internal IEnumerator FindTheRunPoint()
    {
        if (runPoints.Count == 0) yield break;
        findingRunPoint = true;
        runPointIndex = 0;
        while (findingRunPoint)
        {
            Vec3 f = Root!.transform.forward;
            Vec3 o = runPoints[runPointIndex].transform.position - RootPosition;
            if (Vec3.Dot(f, o) < 0f)
            {
                findingRunPoint = false;
            }
            else
            {
                runPointIndex++;
                if (runPointIndex > runPoints.Count - 1)
                {
                    runPointIndex = 0;
                    findingRunPoint = false;
                }
            }
            yield return null;
        }
        while (true)
        {
            Vec3 point = runPoints[runPointIndex].transform.position;
            if (Vec3.Distance(RootPosition, point) <= targetDistance) break;
            if (!isGrabbed) RootSteeringStep(point);
            yield return null;
        }
        StartSequence(DollNormalTargeting());
    }

    /// <summary>Turns the root joint's target a fixed share of the way toward facing the point, level with the ground.</summary>
    /// <remarks>The share is 2 × the physics step per frame at 60 fps, scaled to the frame time (the same turn per second at any frame rate).</remarks>
    internal void RootSteeringStep(Vec3 point)
    {
        vecToTarget = point - (mainBody != null ? mainBody.transform.position : RootPosition);
        vecToTargetFlat = new Vec3(vecToTarget.x, 0f, vecToTarget.z);
        // Straight above or below leaves no direction to face: keep the current one.
        if (vecToTargetFlat.sqrMagnitude < 1e-12f) return;
        ConfigurableJoint? rootJoint = HasBody ? PartJoint(DollPart.Root) : Root?.GetComponent<ConfigurableJoint>();
        if (rootJoint == null) return;
        Quat goal = Quat.Inverse(Quat.LookRotation(vecToTargetFlat, Vec3.up));
        rootJoint.targetRotation = Quat.Lerp(rootJoint.targetRotation, goal, FrameRate.Fraction(2f * Time.physicsStepTime, Time.frameTime));
    }

    internal Vec3 RootPosition => Root!.transform.position;
}
