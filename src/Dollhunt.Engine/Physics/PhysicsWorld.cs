using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>The physics of one level, stepped by the scene at the fixed physics step.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt)
    {
    }

    internal void DispatchCallbacks()
    {
    }

    /// <summary>The nearest collider hit by a ray on the given layers (a bit mask); triggers are skipped unless asked for.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    public void Dispose()
    {
    }
}
