namespace Dollhunt.Game.Flow;

/// <summary>What ended a level, as the result panels tell it.</summary>
public enum LevelResult
{
    /// <summary>No result declared yet.</summary>
    None,

    /// <summary>Doll side won: the monster was killed.</summary>
    MonsterKilled,

    /// <summary>Doll side won: the monster fell out of the arena.</summary>
    MonsterFell,

    /// <summary>Doll side lost: the monster caught and threw the player's doll.</summary>
    DollCaught,

    /// <summary>Monster side won: every doll was bitten and thrown.</summary>
    AllDollsBitten,

    /// <summary>Monster side lost: the player's monster was killed.</summary>
    PlayerMonsterKilled,

    /// <summary>Monster side lost: the player's monster fell out of the arena.</summary>
    PlayerMonsterFell,
}
