using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Doll;

/// <summary>Marks a part of the player's doll that takes impacts: which doll it belongs to. Data only.</summary>
public sealed class ImpactContact : Component
{
    public DollController? Doll;
}
