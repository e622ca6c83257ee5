/*
 * Builds a fresh array or list from the item specs on each Materialize call, and hands reference
 * collection down to those items, so references nested in a sequence are found too.
 */
using System.Collections;

namespace Dollhunt.Engine.Levels;

/// <summary>A YAML sequence for an array or a List&lt;T&gt;.</summary>
internal sealed class SequenceValue(Type collectionType, Type elementType, List<ValueSpec> items) : ValueSpec
{
    /// <summary>
    /// Ignores the existing value: the new collection replaces it whole, and items get null, so
    /// nothing merges into old elements.
    /// </summary>
    public override object? Materialize(IRefBinder binder, object? existing)
    {
        if (collectionType.IsArray)
        {
            Array a = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i].Materialize(binder, null), i);
            return a;
        }
        // The type needs a parameterless constructor and the non-generic IList.
        var list = (IList)Activator.CreateInstance(collectionType)!;
        foreach (ValueSpec item in items) list.Add(item.Materialize(binder, null));
        return list;
    }

    public override void CollectRefs(List<RefValue> into)
    {
        foreach (ValueSpec item in items) item.CollectRefs(into);
    }
}
