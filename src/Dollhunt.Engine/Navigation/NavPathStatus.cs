using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: there is no walkable ground near the start (or no bake).</summary>
    Invalid,
    /// <summary>The path ends at the goal (or at the walkable point nearest a goal that lies off the walkable ground).</summary>
    Complete,
    /// <summary>The goal cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,
}
