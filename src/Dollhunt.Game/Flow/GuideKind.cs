namespace Dollhunt.Game.Flow;

/// <summary>The weapons and hazards <see cref="WeaponGuide"/> explains on a first meeting.</summary>
public enum GuideKind
{
    Gun,
    Spear,
    Cannon,
    /// <summary>The yellow post (MonsterHitter): makes the monster drop a doll.</summary>
    Post,
    /// <summary>The punching glove (MonsterKillers).</summary>
    Glove,
    /// <summary>The padded wall pusher (WallDefender).</summary>
    Wall,
}
