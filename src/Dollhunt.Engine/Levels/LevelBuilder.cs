using System.Reflection;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// The creating half of loading: makes the objects and components of a checked <see cref="PlanObject"/> tree, then
/// sets every field (references included). Components are attached while their objects cannot run hooks: the scene
/// is not live yet (a level), or the new root is inactive until everything is set (a template into a live level).
/// </summary>
internal sealed class LevelBuilder : IRefBinder
{
    private readonly Scene _scene;
    private readonly IReadOnlyDictionary<RefValue, RefTarget> _targets;
    private readonly Dictionary<PlanObject, GameObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly List<(PlanComponent Plan, Component Instance)> _components = new();

    public LevelBuilder(Scene scene, IReadOnlyDictionary<RefValue, RefTarget> targets)
    {
        _scene = scene;
        _targets = targets;
    }

    /// <summary>Builds root objects into a scene that is not live yet; the host's GoLive then runs the creation hooks.</summary>
    public void BuildLevel(IReadOnlyList<PlanObject> roots)
    {
        foreach (PlanObject root in roots) Create(root, null, root.Active);
        SetFields();
    }

    /// <summary>
    /// Builds one template instance. In a live level its root stays inactive until every field is set, then becomes
    /// active if the template's root is, so creation hooks see complete fields.
    /// </summary>
    public GameObject BuildInstance(PlanObject root, Transform? parent, Vec3? position, Quat? rotation)
    {
        bool deferActivation = _scene.IsLive && root.Active;
        GameObject go = Create(root, parent, deferActivation ? false : root.Active);
        try
        {
            if (position is not null || rotation is not null)
                go.Transform.SetPositionAndRotation(position ?? go.Transform.Position, rotation ?? go.Transform.Rotation);
            SetFields();
        }
        catch
        {
            _scene.Destroy(go);
            throw;
        }
        if (deferActivation) go.SetActive(true);
        return go;
    }

    private GameObject Create(PlanObject plan, Transform? parent, bool active)
    {
        var go = new GameObject(_scene, plan.Name, active) { Tag = plan.Tag, Layer = plan.Layer };
        _objects[plan] = go;
        if (parent != null) go.Transform.SetParent(parent, keepWorldPose: false);
        go.Transform.LocalPosition = plan.Position;
        go.Transform.LocalRotation = plan.Rotation;
        go.Transform.LocalScale = plan.Scale;
        foreach (PlanComponent pc in plan.Components)
        {
            Component c;
            try
            {
                c = (Component)Activator.CreateInstance(pc.Type)!;
            }
            catch (TargetInvocationException e)
            {
                throw Fault(pc, null, $"creating {pc.Type.Name} failed: {e.InnerException?.Message ?? e.Message}", e);
            }
            c.Enabled = pc.Enabled;
            go.AddComponent(c);
            _components.Add((pc, c));
        }
        foreach (PlanObject child in plan.Children) Create(child, go.Transform, child.Active);
        return go;
    }

    private void SetFields()
    {
        foreach (var (plan, instance) in _components)
        {
            foreach (PlanField f in plan.Fields)
            {
                try
                {
                    object? current = null;
                    if (f.Value is CompositeValue)
                    {
                        try { current = f.Member.Get(instance); } catch (Exception) { /* unreadable: start from a default */ }
                    }
                    f.Member.Set(instance, f.Value.Materialize(this, current));
                }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException or NotImplementedException or NotSupportedException)
                {
                    Exception inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                    throw Fault(plan, f, $"setting the value failed: {inner.Message}", inner);
                }
            }
        }
    }

    public object? Bind(RefValue reference)
    {
        RefTarget t = _targets[reference];
        GameObject go = t.Plan != null ? _objects[t.Plan] : t.Live!;
        if (reference.TargetType == typeof(GameObject)) return go;
        if (reference.TargetType == typeof(Transform)) return go.Transform;
        Type needed = reference.ComponentType ?? reference.TargetType;
        foreach (Component c in go.Components)
        {
            if (needed.IsInstanceOfType(c) && reference.TargetType.IsInstanceOfType(c)) return c;
        }
        throw new InvalidOperationException($"'{reference.Text}' lost its component");
    }

    private static LevelLoadException Fault(PlanComponent pc, PlanField? f, string message, Exception inner)
    {
        SourceSpot spot = f?.Spot ?? new SourceSpot("?", 0, pc.Owner.ToString(), pc.Type.Name, null);
        return new LevelLoadException([spot.Fault(message)], inner);
    }
}
