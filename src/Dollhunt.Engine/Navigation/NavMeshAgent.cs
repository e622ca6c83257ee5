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
/// <para>Setting <see cref="destination"/> (or <see cref="SetDestination"/>) plans a path at once (<see cref="pathPending"/> is
/// always false): straight when the way is clear, else A* with string pulling (see <see cref="NavGrid.FindPath"/>).
/// An unreachable destination gives a path to the reachable point nearest to it. The agent replans by itself when
/// it is re-enabled, when its object was moved by something else, and when the bake is invalidated.</para>
/// <para>Motion: the speed rises by <see cref="acceleration"/> up to <see cref="speed"/> along the path's corners,
/// and (with <see cref="autoBraking"/>) falls so that it comes to rest exactly <see cref="stoppingDistance"/> short of
/// the path's end. The object turns toward its direction of travel by at most <see cref="angularSpeed"/> degrees per
/// second, about the world up axis. Its height is the bake's ground height plus <see cref="baseOffset"/>.</para>
/// <para>Disabling the component stops it where it is (speed zero) and keeps its destination; enabling it again
/// replans from where it then stands.</para>
/// </remarks>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed, m/s.</summary>
    [Range(0, 100)] public float speed = 3.5f;

    /// <summary>Speeding up and braking, m/s².</summary>
    [Range(0, 1000)] public float acceleration = 8f;

    /// <summary>Turning speed, degrees per second.</summary>
    [NonNegative] public float angularSpeed = 120f;

    /// <summary>The agent stops this far (along the path) from its end, metres.</summary>
    [NonNegative] public float stoppingDistance;

    /// <summary>Clearance from obstacles and ledges, metres; the bake for this radius is made on demand.</summary>
    [NonNegative] public float radius = 0.5f;

    /// <summary>Height of the object's origin above the ground, metres. Not set (NaN): the height it had above the bake's ground when it started.</summary>
    public float baseOffset = float.NaN;

    /// <summary>Slow down to stop at the end of the path (off: arrive at full speed and stop dead).</summary>
    public bool autoBraking = true;

    /// <summary>Turn the object toward its direction of travel.</summary>
    public bool updateRotation = true;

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
    public Vec3 destination
    {
        get => _hasDestination ? _destination : transform.position;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a planned path (also after arriving, until <see cref="ResetPath"/>).</summary>
    public bool hasPath => _hasDestination && !_replan && _path.Status != NavPathStatus.Invalid && _path.Corners.Count >= 2;

    /// <summary>Always false: paths are planned at once.</summary>
    public bool pathPending => false;

    /// <summary>True when the agent is not moving along a path: disabled, without a path, or arrived.</summary>
    public bool isStopped => !isActiveAndEnabled || !hasPath || _arrived;

    public NavPathStatus pathStatus => _hasDestination ? _path.Status : NavPathStatus.Invalid;

    /// <summary>World velocity, m/s (horizontal; zero when stopped).</summary>
    public Vec3 velocity => isActiveAndEnabled ? _velocity : Vec3.zero;

    /// <summary>Metres left along the path (horizontally), 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            IReadOnlyList<Vec3> c = _path.Corners;
            if (_next >= c.Count) return 0f;
            float sum = NavPath.HorizontalDistance(transform.position, c[_next]);
            for (int i = _next + 1; i < c.Count; i++) sum += NavPath.HorizontalDistance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>The corner the agent is heading for.</summary>
    public Vec3 steeringTarget => hasPath && _next < _path.Corners.Count ? _path.Corners[_next] : transform.position;

    /// <summary>The planned path's corners, from where it was planned to its end.</summary>
    public IReadOnlyList<Vec3> pathCorners => _path.Corners;

    public NavigationSurface Surface => _surface is { gameObject.IsDestroyed: false } ? _surface : _surface = NavigationSurface.For(Scene);

    /// <summary>The grid this agent walks on (its radius' bake).</summary>
    public NavGrid Grid => Surface.GetGrid(radius);

    /// <summary>Plans a path to <paramref name="target"/>; false when there is no walkable ground to plan on.</summary>
    public bool SetDestination(Vec3 target)
    {
        if (_hasDestination && !_replan && (target - _destination).sqrMagnitude < 1e-8f) return hasPath;
        bool renew = _hasDestination && !_replan;
        _destination = target;
        _hasDestination = true;
        if (!isActiveAndEnabled)
        {
            _replan = true;
            return true;
        }
        Plan(keepPath: renew);
        return hasPath;
    }

    /// <summary>Forgets the destination and the path; the agent stops.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _replan = false;
        _path.Clear();
        _speed = 0f;
        _velocity = Vec3.zero;
        _arrived = false;
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>, at rest; replans if it has a destination.</summary>
    public bool Warp(Vec3 position)
    {
        NavGrid grid = Grid;
        bool found = grid.SamplePosition(position, NavQuery.SnapDistance, out Vec3 onGround);
        EnsureBaseOffset(grid);
        Vec3 p = found ? onGround : position;
        p.y = (found ? onGround.y : grid.SampleHeight(position)) + baseOffset;
        transform.position = p;
        _lastPosition = p;
        _speed = 0f;
        _velocity = Vec3.zero;
        if (_hasDestination) Plan();
        return found;
    }

    protected override void OnStart()
    {
        // Resolve the height above the ground now, before anything moves the object.
        if (float.IsNaN(baseOffset)) EnsureBaseOffset(Grid);
    }

    protected override void OnEnabled()
    {
        if (_hasDestination) _replan = true;
    }

    protected override void OnDisabled()
    {
        _speed = 0f;
        _velocity = Vec3.zero;
    }

    protected override void FrameTick()
    {
        float dt = Time.frameTime * Time.timeScale;
        if (!_hasDestination)
        {
            _speed = 0f;
            _velocity = Vec3.zero;
            return;
        }
        NavigationSurface surface = Surface;
        if (surface.Version != _surfaceVersion) _replan = true;
        // Someone else moved the object (a teleport, a carry): the old path may not start here any more.
        if (_placed && NavPath.HorizontalDistance(transform.position, _lastPosition) > Grid.CellSize) _replan = true;
        if (_replan) Plan();
        if (!hasPath || dt <= 0f) return;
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
        Vec3 from = transform.position;
        bool destinationWalkable = grid.IsWalkable(_destination);
        // A chase renews its destination every frame by a little: when the last leg still sees the new end, only
        // the end moves (no search).
        int n = _path.Corners.Count;
        if (keepPath && _path.Status == NavPathStatus.Complete && n >= 3 && _next <= n - 2 && destinationWalkable
            && NavPath.HorizontalDistance(_path.Corners[n - 1], _destination) <= RetargetDistance
            && grid.LineOfSight(_path.Corners[n - 2], _destination))
        {
            _path.CornerList[n - 1] = new Vec3(_destination.x, grid.SampleHeight(_destination), _destination.z);
            _arrived = false;
            return;
        }
        _path.Clear();
        if (destinationWalkable && grid.IsWalkable(from) && grid.LineOfSight(from, _destination))
        {
            // The common case while chasing in the open: a straight line, no search.
            _path.CornerList.Add(new Vec3(from.x, grid.SampleHeight(from), from.z));
            _path.CornerList.Add(new Vec3(_destination.x, grid.SampleHeight(_destination), _destination.z));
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
        Vec3 pos = transform.position;
        float toEnd = remainingDistance - MathF.Max(0f, stoppingDistance);
        Vec3 heading = Flat(steeringTarget - pos);

        if (toEnd <= 1e-4f || _next >= corners.Count)
        {
            _arrived = true;
            _speed = 0f;
            _velocity = Vec3.zero;
            return;
        }
        _arrived = false;

        float wanted = speed;
        if (autoBraking && acceleration > 0f) wanted = MathF.Min(wanted, MathF.Sqrt(2f * acceleration * toEnd));
        _speed = MathF.Min(wanted, _speed + MathF.Max(0f, acceleration) * dt);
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
                pos = new Vec3(c.x, pos.y, c.z);
                step -= d;
                moved += d;
                _next++;
            }
            else
            {
                pos += heading.normalized * step;
                moved += step;
                step = 0f;
            }
        }
        // Past the last corner with distance to spare: the end is reached.
        if (_next >= corners.Count) _arrived = true;

        pos.y = grid.SampleHeight(pos) + baseOffset;
        Vec3 travel = Flat(pos - start);
        _velocity = moved > 0f && travel.sqrMagnitude > 1e-12f ? travel.normalized * (moved / dt) : Vec3.zero;
        if (remainingDistance - MathF.Max(0f, stoppingDistance) <= 1e-4f)
        {
            _arrived = true;
            _speed = 0f;
        }

        Quat rotation = transform.rotation;
        if (updateRotation && heading.sqrMagnitude > 1e-10f)
            rotation = Quat.RotateTowards(rotation, Quat.LookRotation(heading, Vec3.up), MathF.Max(0f, angularSpeed) * dt);
        transform.SetPositionAndRotation(pos, rotation);
        _lastPosition = pos;
    }

    private void EnsureBaseOffset(NavGrid grid)
    {
        if (!float.IsNaN(baseOffset)) return;
        Vec3 p = transform.position;
        baseOffset = p.y - grid.SampleHeight(p);
    }

    private static Vec3 Flat(Vec3 v) => new(v.x, 0f, v.z);
}
