/*
 * Sets up a GameHost with in-memory preferences and a scene whose floor has its top at y = 0.
 * Tests add boxes, a surface or an agent, then call GoLive, and afterwards query paths or step the
 * host. The static helpers measure positions and paths with plain geometry, so results are not
 * judged by the grid under test.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Navigation;

/// <summary>A hand-built level for navigation tests: a "Ground" layer, a floor, and helpers for walls and agents.</summary>
internal sealed class NavTestLevel
{
    public const int GroundLayer = 8;

    public NavTestLevel(float floorSize = 20f)
    {
        var layers = new LayerSettings();
        layers.SetName(GroundLayer, "Ground");
        Host = new GameHost(PreferencesStore.InMemory(), layers: layers);
        Scene = Host.CreateScene("nav-test");
        GameObject floor = Scene.CreateObject("Ground");
        floor.Layer = GroundLayer;
        // The floor is 1 thick, so a centre at -0.5 puts its top at y = 0. The default size covers
        // -10 to 10 on x and z.
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vec3(floorSize, 1, floorSize);
    }

    public GameHost Host { get; }
    public Scene Scene { get; }

    /// <summary>A static box standing on the floor, centred at (x, height/2, z).</summary>
    public GameObject Box(string name, float x, float z, float sizeX, float sizeZ, float height = 2f, float yawDegrees = 0f)
    {
        // The layer is left at its default, unlike the floor's, which sets these boxes apart from
        // the ground.
        GameObject go = Scene.CreateObject(name);
        go.Transform.Position = new Vec3(x, height / 2f, z);
        go.Transform.Rotation = Quat.Euler(0, yawDegrees, 0);
        go.AddComponent<BoxCollider>().Size = new Vec3(sizeX, height, sizeZ);
        return go;
    }

    public NavigationSurface Surface(float cellSize = 0.25f, float radius = 0.5f)
    {
        GameObject go = Scene.CreateObject("Nav");
        // The settings are made before the component is attached, so they are in place from its
        // first use.
        var s = new NavigationSurface { CellSize = cellSize, AgentRadius = radius };
        go.AddComponent(s);
        return s;
    }

    public NavMeshAgent Agent(Vec3 position, float yawDegrees = 0f)
    {
        GameObject go = Scene.CreateObject("Agent");
        go.Transform.SetPositionAndRotation(position, Quat.Euler(0, yawDegrees, 0));
        // With no base offset the tests can expect the agent's own y to equal the floor height of
        // 0.
        var a = new NavMeshAgent { BaseOffset = 0f };
        go.AddComponent(a);
        return a;
    }

    /// <summary>
    /// The step of zero length runs one frame without letting time pass, so a test starts with its
    /// agents where it put them.
    /// </summary>
    public void GoLive()
    {
        Scene.GoLive();
        Host.Step(0f);
    }

    /// <summary>Distance on XZ from a point to an axis-aligned rectangle.</summary>
    public static float DistanceToRect(Vec3 p, float minX, float maxX, float minZ, float maxZ)
    {
        // At most one of the two differences is positive, and inside the range the result is 0.
        // For x from -0.5 to 0.5, a point at x = -2 gives 1.5.
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Points every <paramref name="step"/> metres along the path's segments.</summary>
    public static IEnumerable<Vec3> Samples(IReadOnlyList<Vec3> corners, float step = 0.02f)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            Vec3 a = corners[i - 1], b = corners[i];
            // Rounding up keeps the spacing within step: 0.05 m at 0.02 makes 3 pieces. The
            // minimum of 1 avoids dividing by zero when two corners coincide.
            int n = System.Math.Max(1, (int)MathF.Ceiling(Vec3.Distance(a, b) / step));
            // Both ends of a segment are included, so inner corners come out twice. A path with
            // fewer than two corners yields nothing, and checks looped over it do not run.
            for (int k = 0; k <= n; k++) yield return Vec3.Lerp(a, b, k / (float)n);
        }
    }
}
