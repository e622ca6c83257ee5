using Dollhunt.Engine.Core;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Props;

/// <summary>A floor button: anything that enters its trigger deactivates every door in <see cref="Door"/>, for good.</summary>
/// <remarks>
/// When that opens a door, the level's navigation is baked again on its next query, so the monster may use the
/// doorway: the bake reads static colliders once and would otherwise keep the door shut for the hunter.
/// </remarks>
public sealed class RagdollsButton : Component
{
    /// <summary>The doors it opens, in this order.</summary>
    public GameObject[] Door = Array.Empty<GameObject>();

    protected override void OnTriggerEnter(Collider other)
    {
        bool opened = false;
        foreach (GameObject d in Door)
        {
            if (d == null || !d.ActiveSelf) continue;
            d.SetActive(false);
            opened = true;
        }
        if (opened) NavigationSurface.For(Scene).Invalidate();
    }
}
