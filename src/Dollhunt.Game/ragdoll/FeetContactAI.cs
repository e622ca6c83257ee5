namespace Dollhunt.Game.Ragdoll;

/// <summary>On a foot of a computer-controlled doll: reports its landing.</summary>
public sealed class FeetContactAI : FootLanding<DollAI>
{
}
