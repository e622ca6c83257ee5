using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Core;

/// <summary>
/// Position, rotation and scale of one object relative to its parent, and the object's place in the hierarchy.
/// </summary>
/// <remarks>
/// World values are computed from the parent chain on every read (hierarchies here are a few levels deep).
/// <see cref="Version"/> changes on every write so that physics can tell a teleport from its own write-back.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.identity;
    private Vec3 _localScale = Vec3.one;
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    /// <summary>Incremented whenever this transform's local pose changes.</summary>
    public int Version { get; private set; }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vec3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Quat localRotation
    {
        get => _localRotation;
        set { _localRotation = value; Version++; }
    }

    public Vec3 localScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    public Vec3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quat.Euler(value);
    }

    /// <summary>World position in metres.</summary>
    public Vec3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quat rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quat.Inverse(_parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quat.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated parents.</summary>
    public Vec3 lossyScale => _parent == null ? _localScale : Vec3.Scale(_parent.lossyScale, _localScale);

    public Vec3 forward
    {
        get => rotation * Vec3.forward;
        set => rotation = Quat.LookRotation(value);
    }

    public Vec3 right => rotation * Vec3.right;
    public Vec3 up => rotation * Vec3.up;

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
            Quat parentRotation = _parent.rotation;
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quat.Inverse(parentRotation) * worldRotation;
        }
        Version++;
    }

    public Vec3 TransformPoint(Vec3 local)
    {
        Vec3 p = _localPosition + _localRotation * Vec3.Scale(_localScale, local);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 inParent = _parent == null ? world : _parent.InverseTransformPoint(world);
        Vec3 unrotated = Quat.Inverse(_localRotation) * (inParent - _localPosition);
        return new Vec3(SafeDivide(unrotated.x, _localScale.x), SafeDivide(unrotated.y, _localScale.y), SafeDivide(unrotated.z, _localScale.z));
    }

    public Vec3 TransformDirection(Vec3 local) => rotation * local;
    public Vec3 InverseTransformDirection(Vec3 world) => Quat.Inverse(rotation) * world;

    public void LookAt(Vec3 worldTarget) => LookAt(worldTarget, Vec3.up);

    public void LookAt(Vec3 worldTarget, Vec3 worldUp)
    {
        Vec3 d = worldTarget - position;
        if (d.sqrMagnitude > 1e-12f) rotation = Quat.LookRotation(d, worldUp);
    }

    public void Rotate(Vec3 eulerDegrees) => localRotation = _localRotation * Quat.Euler(eulerDegrees);

    public void Translate(Vec3 worldDelta) => position += worldDelta;

    /// <summary>Re-parents this transform; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == _parent) return;
        for (Transform? t = newParent; t != null; t = t._parent)
        {
            if (t == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant '{newParent!.gameObject.name}'.");
        }
        Vec3 worldPosition = position;
        Quat worldRotation = rotation;
        Vec3 worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (keepWorldPose)
        {
            Vec3 parentScale = newParent?.lossyScale ?? Vec3.one;
            _localScale = new Vec3(SafeDivide(worldScale.x, parentScale.x), SafeDivide(worldScale.y, parentScale.y), SafeDivide(worldScale.z, parentScale.z));
            SetPositionAndRotation(worldPosition, worldRotation);
        }
        Version++;
        gameObject.OnHierarchyActivityMayHaveChanged(wasActive);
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
                if (c.gameObject.name == part)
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
    public string GetPath() => _parent == null ? gameObject.name : _parent.GetPath() + "/" + gameObject.name;

    internal void DetachChildrenForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
