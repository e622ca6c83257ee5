using System.Runtime.CompilerServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Navigation;

/// <summary>
/// The level's navigation: bake settings (level data) and the baked walkability grids, one per agent radius.
/// </summary>
/// <remarks>
/// <para>A level may place one <c>NavigationSurface</c> to tune the bake; without one, <see cref="For"/> creates an
/// object "NavigationSurface" with the defaults the first time an agent needs it. Either way there is one per scene.</para>
/// <para>The bake happens at the start hook (when <see cref="BakeOnStart"/>) or on the first query, whichever comes
/// first, and covers the colliders active at that moment (see <see cref="NavBaker"/> for what counts).
/// <see cref="Invalidate"/> drops it (agents replan on the next frame against a fresh bake);
/// <see cref="Bake"/> rebakes at once. Agents of a different radius get their own grid, baked on demand.</para>
/// </remarks>
public sealed class NavigationSurface : Component
{
    private static readonly ConditionalWeakTable<Scene, NavigationSurface> PerScene = new();

    /// <summary>Metres per grid cell; 0.25 to 0.5 suits the arena.</summary>
    [Range(0.05, 10)] public float CellSize = 0.25f;

    /// <summary>Clearance of agents that do not say otherwise, metres.</summary>
    [NonNegative] public float AgentRadius = 0.5f;

    /// <summary>Obstacles entirely higher than this above the ground do not block.</summary>
    [Positive] public float AgentHeight = 2f;

    /// <summary>Largest height step between neighbouring cells; low static colliders within a step of the ground are walkable.</summary>
    [NonNegative] public float StepHeight = 0.3f;

    /// <summary>Layer names whose static colliders are walkable ground. Empty: the layer "Ground".</summary>
    public List<string> WalkableLayers = new();

    /// <summary>Keep agents a radius away from the edge of the ground and from ledges too.</summary>
    public bool KeepOffEdges = true;

    /// <summary>Bake in the start hook rather than at the first query.</summary>
    public bool BakeOnStart = true;

    private readonly Dictionary<int, NavGrid> _grids = new();
    private readonly HashSet<string> _warned = new();

    /// <summary>Changes whenever the bake is invalidated or redone; agents replan when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The scene's surface if it has one (placed or already created), without creating one.</summary>
    public static NavigationSurface? Find(Scene scene)
    {
        if (PerScene.TryGetValue(scene, out NavigationSurface? cached) && !cached.GameObject.IsDestroyed) return cached;
        NavigationSurface? placed = scene.FindObjectOfType<NavigationSurface>();
        if (placed != null) PerScene.AddOrUpdate(scene, placed);
        return placed;
    }

    /// <summary>The scene's surface, created with default settings on first use.</summary>
    public static NavigationSurface For(Scene scene)
    {
        NavigationSurface? found = Find(scene);
        if (found != null) return found;
        var go = new GameObject(scene, "NavigationSurface");
        var surface = new NavigationSurface();
        PerScene.AddOrUpdate(scene, surface);
        go.AddComponent(surface);
        return surface;
    }

    /// <summary>The grid for agents of the default radius, baked on demand.</summary>
    public NavGrid Grid => GetGrid(AgentRadius);

    /// <summary>The grid for agents of <paramref name="radius"/> (rounded to the centimetre), baked on demand.</summary>
    public NavGrid GetGrid(float radius)
    {
        int key = (int)MathF.Round(radius * 100f);
        if (_grids.TryGetValue(key, out NavGrid? grid)) return grid;
        grid = NavBaker.Bake(Scene, Settings(key / 100f));
        _grids[key] = grid;
        return grid;
    }

    public bool IsBaked => _grids.Count > 0;

    /// <summary>Drops every baked grid; the next query rebakes.</summary>
    public void Invalidate()
    {
        if (_grids.Count == 0) return;
        _grids.Clear();
        Version++;
    }

    /// <summary>Rebakes now, for the default radius and every radius baked so far.</summary>
    public void Bake()
    {
        var radii = new List<int>(_grids.Keys);
        int own = (int)MathF.Round(AgentRadius * 100f);
        if (!radii.Contains(own)) radii.Add(own);
        _grids.Clear();
        Version++;
        foreach (int key in radii) _grids[key] = NavBaker.Bake(Scene, Settings(key / 100f));
    }

    /// <summary>Plans a path for an agent of <paramref name="radius"/> (default: <see cref="AgentRadius"/>); see <see cref="NavGrid.FindPath"/>.</summary>
    public NavPathStatus FindPath(Vec3 start, Vec3 goal, NavPath path, float radius = -1f) =>
        GetGrid(radius < 0f ? AgentRadius : radius).FindPath(start, goal, path);

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool SamplePosition(Vec3 p, float maxDistance, out Vec3 result, float radius = -1f) =>
        GetGrid(radius < 0f ? AgentRadius : radius).SamplePosition(p, maxDistance, out result);

    public NavBakeSettings Settings(float radius) => new()
    {
        CellSize = CellSize,
        AgentRadius = radius,
        AgentHeight = AgentHeight,
        StepHeight = StepHeight,
        WalkableMask = WalkableMask(),
        KeepOffEdges = KeepOffEdges,
    };

    private int WalkableMask()
    {
        int mask = 0;
        if (WalkableLayers.Count == 0)
        {
            int ground = Host.Layers.NameToLayer("Ground");
            return ground >= 0 ? 1 << ground : 0;
        }
        foreach (string name in WalkableLayers)
        {
            int layer = int.TryParse(name, out int n) && n is >= 0 and < 32 ? n : Host.Layers.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
            else if (_warned.Add(name)) Log.Warn($"{this}: walkable layer '{name}' is not a layer name of the project");
        }
        return mask;
    }

    protected override void OnStart()
    {
        if (BakeOnStart && !IsBaked) GetGrid(AgentRadius);
    }

    protected override void OnDestroyed()
    {
        if (PerScene.TryGetValue(Scene, out NavigationSurface? cached) && cached == this) PerScene.Remove(Scene);
        _grids.Clear();
    }
}
