using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Runner;

/// <summary>One entry of the runner's crowd: the gathered body object, whose parent is the member root.</summary>
public sealed class CrowdMember
{
    /// <summary>The body object (for the leader's entry, "firstman" itself).</summary>
    public GameObject? Body;

    public CrowdMember(GameObject? chars) => Body = chars;
}
