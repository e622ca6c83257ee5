namespace Dollhunt.Engine.Core;

/// <summary>
/// The type's <c>PhysicsTick</c> touches only its own object tree, so with threading on it may run in parallel
/// batches with the other components that say so (see docs/engine.md, "Parallel ticks").
/// </summary>
/// <remarks>
/// Put it on the class that declares the override; a subclass that overrides the tick again is serial unless it says
/// so too. The tick may read anything no other parallel tick writes (other objects' transforms, input, the time, ray
/// casts), write its own tree's transforms, bodies and joints, and queue forces. It must not start sequences,
/// schedule operations, log, play sounds, create, destroy or switch objects or components: those throw in a
/// parallel tick.
/// </remarks>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelPhysicsTickAttribute : Attribute
{
}
