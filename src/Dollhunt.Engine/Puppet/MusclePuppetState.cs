namespace Dollhunt.Engine.Puppet;

/// <summary>Whether a puppet's body is held by its muscles and pins at all.</summary>
public enum MusclePuppetState
{
    /// <summary>The body follows the animation as <see cref="MusclePuppet.Mode"/> says.</summary>
    Alive,

    /// <summary>Muscles and pins let go and every part is dynamic: the body falls as a ragdoll.</summary>
    Dead,
}
