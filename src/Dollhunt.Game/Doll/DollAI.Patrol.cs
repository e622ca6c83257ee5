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
        if (RunPoints.Count == 0) yield break;
        if (RunPointIndex >= RunPoints.Count) RunPointIndex = 0;
        GameObject point = RunPoints[RunPointIndex];
        if (point.Name.Contains(CannonNames.MarkerWord, StringComparison.Ordinal))
        {
            CannonManning = StartSequence(TrackTheCannon(point.Transform));
            yield break;
        }
        TargetPos = point.Transform.Position;
        while (Vec3.Distance(RootPosition, TargetPos) > TargetDistance)
        {
            RootSteeringStep(TargetPos);
            yield return null;
        }
        RunPointIndex++;
        if (RunPointIndex > RunPoints.Count - 1) RunPointIndex = 0;
        // A ring whose points all lie within reach would chain arrivals forever in one frame: after one lap, wait.
        if (_arrivalFrame != Time.FrameCount)
        {
            _arrivalFrame = Time.FrameCount;
            _arrivalsThisFrame = 0;
        }
        if (++_arrivalsThisFrame >= RunPoints.Count) yield return null;
        StartSequence(DollNormalTargeting());
    }

    /// <summary>After a weapon action: runs to the first run point behind the doll, then patrols on from it.</summary>
    internal IEnumerator FindTheRunPoint()
    {
        if (RunPoints.Count == 0) yield break;
        FindingRunPoint = true;
        RunPointIndex = 0;
        while (FindingRunPoint)
        {
            Vec3 f = Root!.Transform.Forward;
            Vec3 o = RunPoints[RunPointIndex].Transform.Position - RootPosition;
            if (Vec3.Dot(f, o) < 0f)
            {
                FindingRunPoint = false;
            }
            else
            {
                RunPointIndex++;
                if (RunPointIndex > RunPoints.Count - 1)
                {
                    RunPointIndex = 0;
                    FindingRunPoint = false;
                }
            }
            yield return null;
        }
        while (true)
        {
            Vec3 point = RunPoints[RunPointIndex].Transform.Position;
            if (Vec3.Distance(RootPosition, point) <= TargetDistance) break;
            if (!IsGrabbed) RootSteeringStep(point);
            yield return null;
        }
        StartSequence(DollNormalTargeting());
    }

    /// <summary>Turns the root joint's target a fixed share of the way toward facing the point, level with the ground.</summary>
    /// <remarks>The share is 2 × the physics step per frame at 60 fps, scaled to the frame time (the same turn per second at any frame rate).</remarks>
    internal void RootSteeringStep(Vec3 point)
    {
        VecToTarget = point - (MainBody != null ? MainBody.Transform.Position : RootPosition);
        VecToTargetFlat = new Vec3(VecToTarget.X, 0f, VecToTarget.Z);
        // Straight above or below leaves no direction to face: keep the current one.
        if (VecToTargetFlat.SqrMagnitude < 1e-12f) return;
        ConfigurableJoint? rootJoint = HasBody ? PartJoint(DollPart.Root) : Root?.GetComponent<ConfigurableJoint>();
        if (rootJoint == null) return;
        Quat goal = Quat.Inverse(Quat.LookRotation(VecToTargetFlat, Vec3.Up));
        rootJoint.TargetRotation = Quat.Lerp(rootJoint.TargetRotation, goal, FrameRate.Fraction(2f * Time.PhysicsStepTime, Time.FrameTime));
    }

    internal Vec3 RootPosition => Root!.Transform.Position;
}
