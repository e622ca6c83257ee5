using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

// The computer-controlled doll's route: the patrol of its run points, the flight to a point behind it, the one
// steering step they share, and the hold the monsters and cannons put it in.
public partial class DollAI
{
    /// <summary>Metres a walking doll must cover for it to count as making headway.</summary>
    private const float HeadwayMetres = 0.5f;

    /// <summary>Seconds between path plans on a walk off the ring: the goal moves, and the walk needs no plan a frame.</summary>
    private const float ReplanSeconds = 0.5f;

    /// <summary>Metres along the ground within which a path corner counts as passed.</summary>
    private const float CornerReach = 1f;

    private long _arrivalFrame = -1;
    private int _arrivalsThisFrame;
    private Vec3 _headwayFrom;
    private float _noHeadwaySeconds;
    private readonly NavPath _way = new();
    private float _replanIn;
    private int _wayCorner;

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
        TargetPosition = point.Transform.Position;
        ResetHeadway();
        while (Vec3.Distance(RootPosition, TargetPosition) > TargetDistance && !Stalled())
        {
            RootSteeringStep(TargetPosition);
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
        ResetHeadway();
        ResetWay();
        while (true)
        {
            Vec3 point = RunPoints[RunPointIndex].Transform.Position;
            if (Vec3.Distance(RootPosition, point) <= TargetDistance) break;
            if (Stalled())
            {
                // Blocked on the way: the patrol goes on from the next point instead.
                RunPointIndex = RunPointIndex + 1 > RunPoints.Count - 1 ? 0 : RunPointIndex + 1;
                break;
            }
            if (!IsGrabbed) RootSteeringStep(WayTo(point));
            yield return null;
        }
        StartSequence(DollNormalTargeting());
    }

    private void ResetHeadway()
    {
        _headwayFrom = RootPosition;
        _noHeadwaySeconds = 0f;
    }

    /// <summary>
    /// True once the doll has walked <see cref="StallSeconds"/> without covering <see cref="HeadwayMetres"/>: a rock,
    /// a rail or a wall stands between it and its run point, and it would push against it for the rest of the level.
    /// </summary>
    /// <remarks>A held, airborne or standing doll is not walking, so its time does not count.</remarks>
    private bool Stalled()
    {
        if (StallSeconds <= 0f || IsGrabbed || InAir || StopFactor == 0)
        {
            ResetHeadway();
            return false;
        }
        Vec3 p = RootPosition;
        if ((p - _headwayFrom).SqrMagnitude > HeadwayMetres * HeadwayMetres)
        {
            ResetHeadway();
            return false;
        }
        _noHeadwaySeconds += Time.FrameTime;
        return _noHeadwaySeconds >= StallSeconds;
    }

    /// <summary>Plans the next walk off the ring afresh.</summary>
    private void ResetWay()
    {
        _replanIn = 0f;
        _way.Clear();
    }

    /// <summary>
    /// The point to steer at on a walk to <paramref name="goal"/> off the ring (at the monster, or fleeing): the next
    /// corner of a path over the level's walkable ground, or the goal itself when there is no way to plan.
    /// </summary>
    /// <remarks>
    /// The ring's segments are laid out clear, but these walks start anywhere: straight at the goal they met
    /// columns and terrace walls, and on the floes and isles led into the water and the lava.
    /// </remarks>
    private Vec3 WayTo(Vec3 goal)
    {
        _replanIn -= Time.FrameTime;
        if (_replanIn <= 0f)
        {
            _replanIn = ReplanSeconds;
            // The hunter's grid where there is one; on the monster side the first plan bakes it.
            if (NavigationSurface.For(Scene).FindPath(RootPosition, goal, _way) == NavPathStatus.Invalid) _way.Clear();
            _wayCorner = 1;
        }
        IReadOnlyList<Vec3> corners = _way.Corners;
        Vec3 here = RootPosition;
        while (_wayCorner < corners.Count - 1 && FlatDistance(here, corners[_wayCorner]) < CornerReach) _wayCorner++;
        return _wayCorner < corners.Count ? corners[_wayCorner] : goal;
    }

    private static float FlatDistance(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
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
