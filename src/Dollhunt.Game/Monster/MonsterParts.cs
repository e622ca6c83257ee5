using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Monster;

/// <summary>Marks a body part of the player's monster; placed by the level data, it has no fields or operations.</summary>
public sealed class MonsterParts : Component
{
}
