using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Puts every rigid body on this object and below it in one group whose members never collide with each other,
/// joined or not: the parts of one ragdoll. They still meet everything else as the layers say.
/// </summary>
/// <remarks>
/// The broad-phase tree refuses a group's pairs before it stores them, so a ragdoll's own part pairs cost almost
/// nothing from step to step. A body made later under the object (or enabled again) joins the group; switching the
/// component off lets the parts collide again from the next step.
/// </remarks>
public sealed class CollisionGroup : Component
{
    private readonly List<RigidBody> _scratch = new();

    /// <summary>This group's number in its level's physics world (0 while switched off).</summary>
    public int Id { get; private set; }

    protected override void OnEnabled()
    {
        if (Id == 0) Id = Physics.NewCollisionGroup();
        Apply(Id);
    }

    protected override void OnDisabled()
    {
        Apply(0);
        Id = 0;
    }

    private void Apply(int id)
    {
        _scratch.Clear();
        GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (RigidBody rb in _scratch)
        {
            if (rb.Group != Id && rb.Group != 0) continue;
            if (rb.World is { } world) world.SetCollisionGroup(rb, id);
            else rb.Group = id;
        }
        _scratch.Clear();
    }

    /// <summary>The group of the nearest enabled group component on <paramref name="go"/> or above it, else 0.</summary>
    internal static int Of(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CollisionGroup g && g.Id != 0) return g.Id;
            }
        }
        return 0;
    }
}
