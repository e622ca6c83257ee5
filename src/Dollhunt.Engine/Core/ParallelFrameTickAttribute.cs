namespace Dollhunt.Engine.Core;

/// <summary>
/// The type's <c>FrameTick</c> touches only its own object tree, so with threading on it may run in parallel
/// batches; the rules are those of <see cref="ParallelPhysicsTickAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelFrameTickAttribute : Attribute
{
}
