using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// What a level's values mean once they are put together, which no single value shows: where objects end up in the
/// world through their parents, how thin a collider is after scaling, how unequal the bodies a joint holds together
/// are, and whether the catch depth lies below every floor.
/// </summary>
/// <remarks>
/// Each limit is one the physics was seen to break past (docs/physics.md, "What the check holds the physics to").
/// Inactive objects are checked too: the level may switch them on.
/// </remarks>
internal sealed class PlacementCheck
{
    /// <summary>Thinnest collider, in metres of the world: thinner ones were passed through by falling parts.</summary>
    public const float MinColliderThickness = 0.005f;

    /// <summary>Largest mass ratio of two bodies a joint holds: past it the solver lets chains stretch and fling.</summary>
    public const float MaxJointMassRatio = 10f;

    /// <summary>Metres the catch depth must lie below the lowest floor: parts rest in hollows and sink a little.</summary>
    public const float CatchDepthMargin = 10f;

    private static readonly RigidBody BodyDefaults = new();
    private static readonly BoxCollider BoxDefaults = new();
    private static readonly SphereCollider SphereDefaults = new();
    private static readonly CapsuleCollider CapsuleDefaults = new();

    private readonly FaultList _faults;
    private readonly IReadOnlyDictionary<RefValue, RefTarget> _targets;
    private (float Top, SourceSpot Spot)? _lowestFloor;

    private PlacementCheck(FaultList faults, IReadOnlyDictionary<RefValue, RefTarget> targets)
    {
        _faults = faults;
        _targets = targets;
    }

    /// <param name="catchDepth">The project's catch depth (negative infinity: none).</param>
    public static void Run(IReadOnlyList<PlanObject> roots, IReadOnlyDictionary<RefValue, RefTarget> targets, FaultList faults, float catchDepth)
    {
        var check = new PlacementCheck(faults, targets);
        foreach (PlanObject root in roots) check.Visit(root, Vec3.Zero, Quat.Identity, Vec3.One, bodyAbove: false);
        if (check._lowestFloor is var (top, spot) && catchDepth > top - CatchDepthMargin)
        {
            faults.Add(spot.Fault(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the top of this floor, y = {top:0.###} m, is the level's lowest: physics.catchDepth ({catchDepth:0.###} m in {ProjectSettings.FileName}) must be at least {CatchDepthMargin:0} m below it, or bodies resting there are stopped as fallen")));
        }
    }

    private void Visit(PlanObject o, Vec3 parentPosition, Quat parentRotation, Vec3 parentScale, bool bodyAbove)
    {
        Vec3 position = parentPosition + parentRotation * Vec3.Scale(parentScale, o.Position);
        Quat rotation = parentRotation * o.Rotation;
        Vec3 scale = Vec3.Scale(parentScale, o.Scale);
        if (position.Magnitude > LevelLimits.WorldBound)
        {
            SourceSpot at = o.PositionSpot ?? o.Spot;
            _faults.Add(at.Fault(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the object's world position ({Metres(position.X)}, {Metres(position.Y)}, {Metres(position.Z)}) is {position.Magnitude:0} m from the origin through its parents, past the world bound of {LevelLimits.WorldBound:0} m")));
            return;
        }
        bool hasBody = o.Components.Exists(c => c.Type == typeof(RigidBody));
        foreach (PlanComponent c in o.Components)
        {
            if (typeof(Collider).IsAssignableFrom(c.Type)) CheckCollider(c, position, rotation, scale, isStatic: !hasBody && !bodyAbove);
            else if (typeof(Joint).IsAssignableFrom(c.Type)) CheckJoint(c, o);
        }
        foreach (PlanObject child in o.Children) Visit(child, position, rotation, scale, bodyAbove || hasBody);
    }

    private void CheckCollider(PlanComponent c, Vec3 position, Quat rotation, Vec3 scale, bool isStatic)
    {
        Vec3 center = Value(c, nameof(Collider.Center), BoxDefaults.Center);
        // Half extents in the collider's own frame, before the object's scale.
        Vec3 half;
        if (c.Type == typeof(BoxCollider)) half = Value(c, nameof(BoxCollider.Size), BoxDefaults.Size) * 0.5f;
        else if (c.Type == typeof(SphereCollider))
        {
            float r = Value(c, nameof(SphereCollider.Radius), SphereDefaults.Radius);
            half = new Vec3(r, r, r);
        }
        else if (c.Type == typeof(CapsuleCollider))
        {
            float r = Value(c, nameof(CapsuleCollider.Radius), CapsuleDefaults.Radius), h = System.Math.Max(Value(c, nameof(CapsuleCollider.Height), CapsuleDefaults.Height) * 0.5f, r);
            int axis = Value(c, nameof(CapsuleCollider.Direction), CapsuleDefaults.Direction);
            half = new Vec3(axis == 0 ? h : r, axis == 1 ? h : r, axis == 2 ? h : r);
        }
        else return; // a mesh's extent is known only once the mesh is built
        Vec3 world = Vec3.Scale(half, new Vec3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float thinnest = 2f * MathF.Min(world.X, MathF.Min(world.Y, world.Z));
        if (thinnest < MinColliderThickness)
        {
            _faults.Add(c.Spot.Fault(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the collider is {thinnest * 1000:0.###} mm thin in the world (its size times the objects' scale): at least {MinColliderThickness * 1000:0} mm, or what falls on it passes through")));
        }
        if (!isStatic || Value(c, nameof(Collider.IsTrigger), BoxDefaults.IsTrigger)) return;
        float top = float.NegativeInfinity;
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vec3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            Vec3 p = position + rotation * Vec3.Scale(scale, center + local);
            top = MathF.Max(top, p.Y);
        }
        if (_lowestFloor is not { } lowest || top < lowest.Top) _lowestFloor = (top, c.Spot);
    }

    private void CheckJoint(PlanComponent joint, PlanObject owner)
    {
        PlanComponent? own = owner.Components.Find(c => c.Type == typeof(RigidBody));
        PlanField? connected = joint.Fields.Find(f => f.Member.MemberName == nameof(Joint.ConnectedBody));
        if (own == null || connected?.Value is not RefValue r || !_targets.TryGetValue(r, out RefTarget target) || target.Plan == null) return;
        PlanComponent? other = target.Plan.Components.Find(c => c.Type == typeof(RigidBody));
        if (other == null) return;
        float a = Value(own, nameof(RigidBody.Mass), BodyDefaults.Mass), b = Value(other, nameof(RigidBody.Mass), BodyDefaults.Mass);
        if (System.Math.Max(a, b) <= MaxJointMassRatio * System.Math.Min(a, b)) return;
        _faults.Add(connected.Spot.Fault(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the joint holds bodies of {a:0.###} kg and {b:0.###} kg (/{target.Plan}): a joint's two masses may differ at most {MaxJointMassRatio:0} times, or the solver stretches the chain apart")));
    }

    /// <summary>To a tenth of a metre, without the sign of a rounding error.</summary>
    private static string Metres(float v) => (MathF.Round(v, 1) + 0f).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    private static T Value<T>(PlanComponent c, string memberName, T fallback) =>
        c.Fields.FindLast(f => f.Member.MemberName == memberName)?.Value is ConstValue { Value: T v } ? v : fallback;
}
