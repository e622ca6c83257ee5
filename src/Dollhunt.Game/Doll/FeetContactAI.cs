namespace Dollhunt.Game.Doll;

/// <summary>On a foot of a computer-controlled doll: reports its landing.</summary>
public sealed class FeetContactAI : FootLanding<DollAI>
{
}
