namespace Dollhunt.Game.Doll;

/// <summary>The names a cannon marker carries: dolls read them to tell a free cannon from a manned one.</summary>
public static class CannonNames
{
    /// <summary>A free cannon marker.</summary>
    public const string Free = "CannonCon";

    /// <summary>A cannon marker while a doll mans it.</summary>
    public const string Manned = "none";

    /// <summary>A run point whose name holds this (case-sensitive) is a cannon marker.</summary>
    public const string MarkerWord = "Cannon";
}
