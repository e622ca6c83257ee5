using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>
/// A trigger that sets moving bodies going or stops them: when a collider tagged <see cref="byTag"/> enters it,
/// every <see cref="ForwardMover"/> in <see cref="movers"/> gets <see cref="ForwardMover.moving"/> = <see cref="going"/>.
/// </summary>
/// <remarks>
/// A raft across a gap carries one on its deck (tag "main", the leader's gathering object), so it sets off when the
/// leader lands on it and the crossing never depends on when the run was started; another at the far platform
/// (tag "platform", the raft itself) stops it there, so it never shoves on into the platform's face.
/// </remarks>
public sealed class MoverSwitch : Component
{
    public ForwardMover[] movers = [];
    public string byTag = "main";
    /// <summary>What the movers' moving becomes.</summary>
    public bool going = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(byTag)) return;
        foreach (ForwardMover mover in movers)
        {
            if (mover != null) mover.moving = going;
        }
    }
}
