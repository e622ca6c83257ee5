namespace Dollhunt.Engine.Navigation;

/// <summary>What a bake needs to know; see <see cref="NavigationSurface"/> for the meaning of each value.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Metres per grid cell.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Clearance kept from obstacles and ledges, metres.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Obstacles whose bottom is this far above the ground or more do not block (the agent walks under).</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Largest height difference walked over between neighbouring cells; also how far above the ground
    /// a static collider's top may be for it to count as walkable ground rather than an obstacle.</summary>
    public float StepHeight { get; init; } = 0.3f;

    /// <summary>Layers whose static colliders are walkable ground (a bit mask). 0: none by layer, only by height.</summary>
    public int WalkableMask { get; init; }

    /// <summary>Keep the agent's radius off ledges, drop-offs and the edge of the ground as well as off obstacles.</summary>
    public bool KeepOffEdges { get; init; } = true;

    /// <summary>The bake refuses grids with more cells than this (a level with a huge floor and a tiny cell).</summary>
    public int MaxCells { get; init; } = 16_000_000;
}
