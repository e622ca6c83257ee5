using System.Runtime.CompilerServices;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Core;

/// <summary>
/// Position, rotation and scale of one object relative to its parent, and the object's place in the hierarchy.
/// </summary>
/// <remarks>
/// World values are cached: the first read after a change computes them from the parent's cached values, and a
/// write marks this transform and everything below it as changed (a changed transform's children are always changed
/// too, so the marking stops at the first one that already is). <see cref="Version"/> changes on every write so that
/// physics can tell a teleport from its own write-back. Written on the main thread or by a parallel tick of a
/// component in its tree; read from any thread while nobody writes it.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Transform? _parent;
    private int _depth = 1;

    // ---- the world cache, valid while !_worldStale ----
    // Volatile: parallel ticks may read a transform nobody writes meanwhile, and two of them may then fill its cache
    // at once; both write the same values, and the flag is cleared only after them.
    private volatile bool _worldStale = true;
    // False while every child's cache is known to be stale, so marking this one stale need not visit them.
    private bool _freshBelow;
    private Vec3 _worldPosition;
    private Quat _worldRotation;
    private Vec3 _lossyScale;
    // Columns of the world linear map (rotation and scale of the whole chain): TransformPoint = position + M·p.
    private Vec3 _axisX, _axisY, _axisZ;
    private long _chainVersion;
    // Quat.Inverse of the world rotation, made on first use after each refresh of the cache (volatile as above).
    private volatile bool _inverseRotationFresh;
    private Quat _inverseRotation;

    // ---- undoing the local pose, for InverseTransformPoint: valid while _inverseLocalVersion == Version ----
    private volatile int _inverseLocalVersion = -1;
    private Quat _inverseLocalRotation;
    private bool _unitLocalScale;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Incremented whenever this transform's local pose changes.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Objects from the root down to this one: 1 for a root.</summary>
    internal int Depth => _depth;

    /// <summary>True while the cached world values wait to be computed (reading <see cref="ChainVersion"/> computes them).</summary>
    internal bool WorldStale => _worldStale;

    /// <summary>A number that changes whenever this transform or any parent is written (versions only grow).</summary>
    internal long ChainVersion
    {
        get
        {
            if (_worldStale) UpdateWorld();
            return _chainVersion;
        }
    }

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>World position in metres.</summary>
    public Vec3 Position
    {
        get
        {
            if (_worldStale) UpdateWorld();
            return _worldPosition;
        }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get
        {
            if (_worldStale) UpdateWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : _parent.InverseRotation * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated parents.</summary>
    public Vec3 LossyScale
    {
        get
        {
            if (_worldStale) UpdateWorld();
            return _lossyScale;
        }
    }

    public Vec3 Forward
    {
        get => Rotation * Vec3.Forward;
        set => Rotation = Quat.LookRotation(value);
    }

    public Vec3 Right => Rotation * Vec3.Right;
    public Vec3 Up => Rotation * Vec3.Up;

    /// <summary>Sets world position and rotation in one write.</summary>
    public void SetPositionAndRotation(Vec3 worldPosition, Quat worldRotation)
    {
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = _parent.InverseRotation * worldRotation;
        }
        Changed();
    }

    public Vec3 TransformPoint(Vec3 local)
    {
        if (_parent == null) return _localPosition + _localRotation * Vec3.Scale(_localScale, local);
        if (_worldStale) UpdateWorld();
        return _worldPosition + _axisX * local.X + _axisY * local.Y + _axisZ * local.Z;
    }

    /// <summary>
    /// Physics' write-back: <see cref="SetPositionAndRotation"/>, then this transform's world values are computed at
    /// once (the parent's must be fresh) and its new chain version returned.
    /// </summary>
    internal long SetWorldPoseAndRefresh(Vec3 worldPosition, Quat worldRotation)
    {
        SetPositionAndRotation(worldPosition, worldRotation);
        UpdateWorld();
        return _chainVersion;
    }

    /// <summary>Computes the cached world values now if they are stale (so that threads can then read them).</summary>
    internal void Refresh()
    {
        if (_worldStale) UpdateWorld();
    }

    /// <summary>A write to this transform: its version grows and its world values and those below it go stale.</summary>
    private void Changed()
    {
        Version++;
        MarkStale();
    }

    private void MarkStale()
    {
        if (_worldStale) return;
        _worldStale = true;
        if (!_freshBelow) return;
        _freshBelow = false;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkStale();
    }

    private void UpdateWorld()
    {
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _axisX = _localRotation * new Vec3(_localScale.X, 0f, 0f);
            _axisY = _localRotation * new Vec3(0f, _localScale.Y, 0f);
            _axisZ = _localRotation * new Vec3(0f, 0f, _localScale.Z);
            _chainVersion = Version;
        }
        else
        {
            Transform p = _parent;
            if (p._worldStale) p.UpdateWorld();
            // Marking the parent stale must reach this cache again (read first: siblings refreshed on several
            // threads then leave the parent's line alone).
            if (!p._freshBelow) p._freshBelow = true;
            _worldPosition = p._worldPosition + p.LinearTimes(_localPosition);
            _worldRotation = p._worldRotation * _localRotation;
            _lossyScale = Vec3.Scale(p._lossyScale, _localScale);
            _axisX = p.LinearTimes(_localRotation * new Vec3(_localScale.X, 0f, 0f));
            _axisY = p.LinearTimes(_localRotation * new Vec3(0f, _localScale.Y, 0f));
            _axisZ = p.LinearTimes(_localRotation * new Vec3(0f, 0f, _localScale.Z));
            _chainVersion = Version + p._chainVersion;
        }
        _inverseRotationFresh = false;
        _worldStale = false;
    }

    /// <summary>The world linear map (no translation) applied to a local vector; the cache must be fresh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vec3 LinearTimes(Vec3 v) => _axisX * v.X + _axisY * v.Y + _axisZ * v.Z;

    /// <summary>
    /// Undoes each level's local pose from the root down. Every level's inverse rotation is kept until its pose
    /// changes, and a unit scale skips the divisions (x / 1 is x): the same numbers as computing it all afresh.
    /// </summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 inParent = _parent == null ? world : _parent.InverseTransformPoint(world);
        int version = Version;
        if (_inverseLocalVersion != version)
        {
            _inverseLocalRotation = Quat.Inverse(_localRotation);
            _unitLocalScale = _localScale.X == 1f && _localScale.Y == 1f && _localScale.Z == 1f;
            _inverseLocalVersion = version;
        }
        Vec3 unrotated = _inverseLocalRotation * (inParent - _localPosition);
        if (_unitLocalScale) return unrotated;
        return new Vec3(SafeDivide(unrotated.X, _localScale.X), SafeDivide(unrotated.Y, _localScale.Y), SafeDivide(unrotated.Z, _localScale.Z));
    }

    public Vec3 TransformDirection(Vec3 local) => Rotation * local;
    public Vec3 InverseTransformDirection(Vec3 world) => InverseRotation * world;

    /// <summary>The inverse of <see cref="Rotation"/>, kept until the world values change.</summary>
    internal Quat InverseRotation
    {
        get
        {
            if (_worldStale) UpdateWorld();
            if (!_inverseRotationFresh)
            {
                _inverseRotation = Quat.Inverse(_worldRotation);
                _inverseRotationFresh = true;
            }
            return _inverseRotation;
        }
    }

    public void LookAt(Vec3 worldTarget) => LookAt(worldTarget, Vec3.Up);

    public void LookAt(Vec3 worldTarget, Vec3 worldUp)
    {
        Vec3 d = worldTarget - Position;
        if (d.SqrMagnitude > 1e-12f) Rotation = Quat.LookRotation(d, worldUp);
    }

    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Quat.Euler(eulerDegrees);

    public void Translate(Vec3 worldDelta) => Position += worldDelta;

    /// <summary>Re-parents this transform; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == _parent) return;
        for (Transform? t = newParent; t != null; t = t._parent)
        {
            if (t == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{newParent!.GameObject.Name}'.");
        }
        Vec3 worldPosition = Position;
        Quat worldRotation = Rotation;
        Vec3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        UpdateDepth();
        Changed();
        if (keepWorldPose)
        {
            Vec3 parentScale = newParent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            SetPositionAndRotation(worldPosition, worldRotation);
        }
        GameObject.OnHierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>The first direct child with this name, or a descendant when the name is a slash-separated path.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Slash-separated names from the root down to this object.</summary>
    public string GetPath() => _parent == null ? GameObject.Name : _parent.GetPath() + "/" + GameObject.Name;

    internal void DetachChildrenForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        UpdateDepth();
        Changed();
    }

    private void UpdateDepth()
    {
        _depth = _parent == null ? 1 : _parent._depth + 1;
        for (int i = 0; i < _children.Count; i++) _children[i].UpdateDepth();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
