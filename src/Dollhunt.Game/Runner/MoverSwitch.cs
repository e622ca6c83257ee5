using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>
/// A trigger that sets moving bodies going or stops them: when a collider tagged <see cref="ByTag"/> enters it,
/// every <see cref="ForwardMover"/> in <see cref="Movers"/> gets <see cref="ForwardMover.Moving"/> = <see cref="Going"/>.
/// </summary>
/// <remarks>
/// A raft across a gap carries one on its deck (tag "main", the leader's gathering object), so it sets off when the
/// leader lands on it and the crossing never depends on when the run was started; another at the far platform
/// (tag "platform", the raft itself) stops it there, so it never shoves on into the platform's face.
/// </remarks>
public sealed class MoverSwitch : Component
{
    public ForwardMover[] Movers = [];
    public string ByTag = "main";
    /// <summary>What the movers' moving becomes.</summary>
    public bool Going = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(ByTag)) return;
        foreach (ForwardMover mover in Movers)
        {
            if (mover != null) mover.Moving = Going;
        }
    }
}
