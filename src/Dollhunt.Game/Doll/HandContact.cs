using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Doll;

/// <summary>Marks a hand of the player's doll: which doll it belongs to and which side it is. Data only.</summary>
public sealed class HandContact : Component
{
    public DollController? Doll;
    /// <summary>True on the left hand.</summary>
    public bool Left;
}
