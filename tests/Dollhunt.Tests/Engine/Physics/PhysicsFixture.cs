/*
 * Builds a host with in-memory preferences and a single scene, offers simple bodies to fill it,
 * and advances it by a fixed time per frame for the physics tests. A test normally adds its
 * objects, calls Live, then moves time on with Ticks or Seconds; objects can still be changed in
 * between.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Physics;

/// <summary>A scratch level built in code, stepped one 0.02 s physics tick per frame.</summary>
public sealed class PhysicsFixture
{
    public const float Dt = 0.02f;

    public PhysicsFixture(Action<GameHost>? configure = null)
    {
        Host = new GameHost(PreferencesStore.InMemory());
        // Runs before the scene is created, so settings changed here are in place when it is made.
        configure?.Invoke(Host);
        Scene = Host.CreateScene("physics");
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World => Scene.Physics;

    public GameObject Ground(float topY = 0f, int layer = 0)
    {
        var go = new GameObject(Scene, "Ground") { Layer = layer };
        // The box is 1 thick, so its centre goes half a unit below the wanted surface.
        go.Transform.Position = new Vec3(0, topY - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 40);
        return go;
    }

    public RigidBody Box(string name, Vec3 position, float mass = 1f, Vec3? size = null, bool gravity = true)
    {
        var go = new GameObject(Scene, name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vec3.One;
        RigidBody rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.AngularDrag = 0f;
        return rb;
    }

    public RigidBody Ball(string name, Vec3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(Scene, name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        RigidBody rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        // Drag would damp swings and spoil the measured period of an undamped drive.
        rb.AngularDrag = 0f;
        return rb;
    }

    public void Live() => Scene.GoLive();

    /// <summary>Runs <paramref name="ticks"/> frames of one physics tick each.</summary>
    public void Ticks(int ticks)
    {
        for (int i = 0; i < ticks; i++) Host.Step(Dt);
    }

    /// <summary>
    /// Rounds because a bare cast would cut a quotient such as 24.9999 down to 24 ticks.
    /// </summary>
    public void Seconds(float seconds) => Ticks((int)MathF.Round(seconds / Dt));
}
