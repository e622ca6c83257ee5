using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Props;

/// <summary>A floor button: anything that enters its trigger deactivates every door in <see cref="door"/>, for good.</summary>
public sealed class RagdollsButton : Component
{
    /// <summary>The doors it opens, in this order.</summary>
    public GameObject[] door = Array.Empty<GameObject>();

    protected override void OnTriggerEnter(Collider other)
    {
        foreach (GameObject d in door) d?.SetActive(false);
    }
}
