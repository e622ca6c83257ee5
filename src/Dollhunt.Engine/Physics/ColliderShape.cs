using System.Runtime.CompilerServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>A collider's convex shape inside a body: the shape, its pose in the body, and the collider it came from.</summary>
/// <remarks>
/// A shape with no offset and no turn in its body is added as the plain shape instead (its collider is found through
/// the shape id): the transform would cost every bounding box and support point of the collision tests.
/// </remarks>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transformation)
        : base(shape, translation, transformation) => Owner = owner;

    public readonly Collider Owner;

    /// <summary>
    /// The proxy as a collider's shape, or null. An exact type test: precompiled code makes it with one compare, where
    /// <c>is</c> calls a cast helper.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ColliderShape? Of(object? proxy) =>
        proxy != null && proxy.GetType() == typeof(ColliderShape) ? Unsafe.As<ColliderShape>(proxy) : null;
}
