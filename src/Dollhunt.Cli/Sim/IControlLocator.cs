using Dollhunt.Engine.Core;

namespace Dollhunt.Cli.Sim;

/// <summary>Finds what a script's <c>invoke OPERATION</c> clicks in the active level.</summary>
public interface IControlLocator
{
    /// <summary>The click to perform, or null when no active control is bound to <paramref name="operation"/>.</summary>
    /// <param name="problem">Why nothing was found, when there is something to say (an inactive button…).</param>
    Action? Find(Scene scene, string operation, out string? problem);
}
