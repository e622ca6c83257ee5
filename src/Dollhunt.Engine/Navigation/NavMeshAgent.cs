using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Navigation;

/// <summary>
/// Walks its object over the level's baked navigation grid toward a destination.
/// </summary>
/// <remarks>
/// <para>Moves on the <b>frame tick</b>, by the frame time (scaled by the time scale): it writes its object's world
/// position and rotation, which the monster's muscle puppet then follows. A destination set by a sequence is planned
/// at once and walked from the next frame tick.</para>
/// <para>Setting <see cref="Destination"/> (or <see cref="SetDestination"/>) plans a path at once (<see cref="PathPending"/> is
/// always false): straight when the way is clear, else A* with string pulling (see <see cref="NavGrid.FindPath"/>).
/// An unreachable destination gives a path to the reachable point nearest to it. The agent replans by itself when
/// it is re-enabled, when its object was moved by something else, and when the bake is invalidated.</para>
/// <para>Motion: the speed rises by <see cref="Acceleration"/> up to <see cref="Speed"/> along the path's corners,
/// and (with <see cref="AutoBraking"/>) falls so that it comes to rest exactly <see cref="StoppingDistance"/> short of
/// the path's end. The object turns toward its direction of travel by at most <see cref="AngularSpeed"/> degrees per
/// second, about the world up axis. Its height is the bake's ground height plus <see cref="BaseOffset"/>.</para>
/// <para>Disabling the component stops it where it is (speed zero) and keeps its destination; enabling it again
/// replans from where it then stands.</para>
/// </remarks>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed, m/s.</summary>
    [Range(0, 100)] public float Speed = 3.5f;

    /// <summary>Speeding up and braking, m/s².</summary>
    [Range(0, 1000)] public float Acceleration = 8f;

    /// <summary>Turning speed, degrees per second.</summary>
    [NonNegative] public float AngularSpeed = 120f;

    /// <summary>The agent stops this far (along the path) from its end, metres.</summary>
    [NonNegative] public float StoppingDistance;

    /// <summary>Clearance from obstacles and ledges, metres; the bake for this radius is made on demand.</summary>
    [NonNegative] public float Radius = 0.5f;

    /// <summary>Height of the object's origin above the ground, metres. Not set (NaN): the height it had above the bake's ground when it started.</summary>
    public float BaseOffset = float.NaN;

    /// <summary>Slow down to stop at the end of the path (off: arrive at full speed and stop dead).</summary>
    public bool AutoBraking = true;

    /// <summary>Turn the object toward its direction of travel.</summary>
    public bool UpdateRotation = true;

    private readonly NavPath _path = new();
    private Vec3 _destination;
    private bool _hasDestination;
    private bool _replan;
    private int _next;
    private float _speed;
    private Vec3 _velocity;
    private bool _arrived;
    private Vec3 _lastPosition;
    private bool _placed;
    private NavigationSurface? _surface;
    private int _surfaceVersion;

    /// <summary>Where the agent is going. Setting it plans a path; the value kept is the one asked for.</summary>
    public Vec3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a planned path (also after arriving, until <see cref="ResetPath"/>).</summary>
    public bool HasPath => _hasDestination && !_replan && _path.Status != NavPathStatus.Invalid && _path.Corners.Count >= 2;

    /// <summary>Always false: paths are planned at once.</summary>
    public bool PathPending => false;

    /// <summary>True when the agent is not moving along a path: disabled, without a path, or arrived.</summary>
    public bool IsStopped => !IsActiveAndEnabled || !HasPath || _arrived;

    public NavPathStatus PathStatus => _hasDestination ? _path.Status : NavPathStatus.Invalid;

    /// <summary>World velocity, m/s (horizontal; zero when stopped).</summary>
    public Vec3 Velocity => IsActiveAndEnabled ? _velocity : Vec3.Zero;

    /// <summary>Metres left along the path (horizontally), 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            IReadOnlyList<Vec3> c = _path.Corners;
            if (_next >= c.Count) return 0f;
            float sum = NavPath.HorizontalDistance(Transform.Position, c[_next]);
            for (int i = _next + 1; i < c.Count; i++) sum += NavPath.HorizontalDistance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>The corner the agent is heading for.</summary>
    public Vec3 SteeringTarget => HasPath && _next < _path.Corners.Count ? _path.Corners[_next] : Transform.Position;

    /// <summary>The planned path's corners, from where it was planned to its end.</summary>
    public IReadOnlyList<Vec3> PathCorners => _path.Corners;

    public NavigationSurface Surface => _surface is { GameObject.IsDestroyed: false } ? _surface : _surface = NavigationSurface.For(Scene);

    /// <summary>The grid this agent walks on (its radius' bake).</summary>
    public NavGrid Grid => Surface.GetGrid(Radius);

    /// <summary>Plans a path to <paramref name="target"/>; false when there is no walkable ground to plan on.</summary>
    public bool SetDestination(Vec3 target)
    {
        if (_hasDestination && !_replan && (target - _destination).SqrMagnitude < 1e-8f) return HasPath;
        bool renew = _hasDestination && !_replan;
        _destination = target;
        _hasDestination = true;
        if (!IsActiveAndEnabled)
        {
            _replan = true;
            return true;
        }
        Plan(keepPath: renew);
        return HasPath;
    }

    /// <summary>Forgets the destination and the path; the agent stops.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _replan = false;
        _path.Clear();
        _speed = 0f;
        _velocity = Vec3.Zero;
        _arrived = false;
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>, at rest; replans if it has a destination.</summary>
    public bool Warp(Vec3 position)
    {
        NavGrid grid = Grid;
        bool found = grid.SamplePosition(position, NavQuery.SnapDistance, out Vec3 onGround);
        EnsureBaseOffset(grid);
        Vec3 p = found ? onGround : position;
        p.Y = (found ? onGround.Y : grid.SampleHeight(position)) + BaseOffset;
        Transform.Position = p;
        _lastPosition = p;
        _speed = 0f;
        _velocity = Vec3.Zero;
        if (_hasDestination) Plan();
        return found;
    }

    protected override void OnStart()
    {
        // Resolve the height above the ground now, before anything moves the object.
        if (float.IsNaN(BaseOffset)) EnsureBaseOffset(Grid);
    }

    protected override void OnEnabled()
    {
        if (_hasDestination) _replan = true;
    }

    protected override void OnDisabled()
    {
        _speed = 0f;
        _velocity = Vec3.Zero;
    }

    protected override void FrameTick()
    {
        float dt = Time.FrameTime * Time.TimeScale;
        if (!_hasDestination)
        {
            _speed = 0f;
            _velocity = Vec3.Zero;
            return;
        }
        NavigationSurface surface = Surface;
        if (surface.Version != _surfaceVersion) _replan = true;
        // Someone else moved the object (a teleport, a carry): the old path may not start here any more.
        if (_placed && NavPath.HorizontalDistance(Transform.Position, _lastPosition) > Grid.CellSize) _replan = true;
        if (_replan) Plan();
        if (!HasPath || dt <= 0f) return;
        Move(dt);
    }

    /// <summary>How far a renewed destination may move from the path's end and still only move that end, metres.</summary>
    private const float RetargetDistance = 1f;

    private void Plan(bool keepPath = false)
    {
        _replan = false;
        NavGrid grid = Grid;
        _surfaceVersion = Surface.Version;
        EnsureBaseOffset(grid);
        Vec3 from = Transform.Position;
        bool destinationWalkable = grid.IsWalkable(_destination);
        // A chase renews its destination every frame by a little: when the last leg still sees the new end, only
        // the end moves (no search).
        int n = _path.Corners.Count;
        if (keepPath && _path.Status == NavPathStatus.Complete && n >= 3 && _next <= n - 2 && destinationWalkable
            && NavPath.HorizontalDistance(_path.Corners[n - 1], _destination) <= RetargetDistance
            && grid.LineOfSight(_path.Corners[n - 2], _destination))
        {
            _path.CornerList[n - 1] = new Vec3(_destination.X, grid.SampleHeight(_destination), _destination.Z);
            _arrived = false;
            return;
        }
        _path.Clear();
        if (destinationWalkable && grid.IsWalkable(from) && grid.LineOfSight(from, _destination))
        {
            // The common case while chasing in the open: a straight line, no search.
            _path.CornerList.Add(new Vec3(from.X, grid.SampleHeight(from), from.Z));
            _path.CornerList.Add(new Vec3(_destination.X, grid.SampleHeight(_destination), _destination.Z));
            _path.Status = NavPathStatus.Complete;
        }
        else
        {
            grid.FindPath(from, _destination, _path);
        }
        _next = 1;
        _arrived = false;
        _lastPosition = from;
        _placed = true;
    }

    private void Move(float dt)
    {
        NavGrid grid = Grid;
        IReadOnlyList<Vec3> corners = _path.Corners;
        Vec3 pos = Transform.Position;
        float toEnd = RemainingDistance - MathF.Max(0f, StoppingDistance);
        Vec3 heading = Flat(SteeringTarget - pos);

        if (toEnd <= 1e-4f || _next >= corners.Count)
        {
            _arrived = true;
            _speed = 0f;
            _velocity = Vec3.Zero;
            return;
        }
        _arrived = false;

        float wanted = Speed;
        if (AutoBraking && Acceleration > 0f) wanted = MathF.Min(wanted, MathF.Sqrt(2f * Acceleration * toEnd));
        _speed = MathF.Min(wanted, _speed + MathF.Max(0f, Acceleration) * dt);
        float step = MathF.Min(_speed * dt, toEnd);
        float moved = 0f;
        Vec3 start = pos;
        while (step > 1e-7f && _next < corners.Count)
        {
            Vec3 c = corners[_next];
            float d = NavPath.HorizontalDistance(pos, c);
            if (d > 1e-6f) heading = Flat(c - pos);
            if (d <= step)
            {
                pos = new Vec3(c.X, pos.Y, c.Z);
                step -= d;
                moved += d;
                _next++;
            }
            else
            {
                pos += heading.Normalized * step;
                moved += step;
                step = 0f;
            }
        }
        // Past the last corner with distance to spare: the end is reached.
        if (_next >= corners.Count) _arrived = true;

        pos.Y = grid.SampleHeight(pos) + BaseOffset;
        Vec3 travel = Flat(pos - start);
        _velocity = moved > 0f && travel.SqrMagnitude > 1e-12f ? travel.Normalized * (moved / dt) : Vec3.Zero;
        if (RemainingDistance - MathF.Max(0f, StoppingDistance) <= 1e-4f)
        {
            _arrived = true;
            _speed = 0f;
        }

        Quat rotation = Transform.Rotation;
        if (UpdateRotation && heading.SqrMagnitude > 1e-10f)
            rotation = Quat.RotateTowards(rotation, Quat.LookRotation(heading, Vec3.Up), MathF.Max(0f, AngularSpeed) * dt);
        Transform.SetPositionAndRotation(pos, rotation);
        _lastPosition = pos;
    }

    private void EnsureBaseOffset(NavGrid grid)
    {
        if (!float.IsNaN(BaseOffset)) return;
        Vec3 p = Transform.Position;
        BaseOffset = p.Y - grid.SampleHeight(p);
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);
}
