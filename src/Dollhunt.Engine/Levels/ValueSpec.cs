using System.Collections;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// A field value read from a level file and checked against its member's type, not yet made into objects. Each
/// build materialises fresh arrays, lists and structs, so instances of one template never share a value.
/// </summary>
internal abstract class ValueSpec
{
    /// <param name="existing">The member's current value: a struct or class given as a map is merged into it.</param>
    public abstract object? Materialize(IRefBinder binder, object? existing);

    public virtual void CollectRefs(List<RefValue> into) { }
}
