namespace Dollhunt.Game.Doll;

/// <summary>On a foot of the player's doll: reports its landing.</summary>
public sealed class FeetContact : FootLanding<DollController>
{
}
