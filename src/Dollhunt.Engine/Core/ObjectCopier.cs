using System.Collections;
using System.Reflection;

namespace Dollhunt.Engine.Core;

/// <summary>Copies a live object (without its children) into the same level: tag, layer, pose and its components' public fields.</summary>
/// <remarks>
/// Each kept component is a new instance of the same type with every public field copied: values as they are,
/// arrays and lists as new collections of the same items, and references to the original object or one of its
/// components turned into the copy's own. Private state starts fresh, as on a newly loaded object. The copy is
/// made inactive under the original's parent, so the caller can finish it before its creation hooks run.
/// Uses reflection: meant for rare moments (a split), not for a per-frame path.
/// </remarks>
public static class ObjectCopier
{
    public static GameObject Copy(GameObject original, string name, Func<Component, bool> keep)
    {
        Scene scene = original.Scene;
        GameObject copy = scene.CreateObject(name, original.Transform.Parent, active: false);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;

        var pairs = new List<(Component from, Component to)>();
        foreach (Component c in original.Components)
        {
            if (c.IsDestroyed || !keep(c)) continue;
            var made = (Component)Activator.CreateInstance(c.GetType())!;
            pairs.Add((c, made));
        }
        foreach ((Component from, Component to) in pairs)
        {
            foreach (FieldInfo f in from.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                f.SetValue(to, Duplicate(f.GetValue(from), original, copy, pairs));
            }
            to.Enabled = from.Enabled;
            copy.AddComponent(to);
        }
        return copy;
    }

    private static object? Duplicate(object? value, GameObject original, GameObject copy, List<(Component from, Component to)> pairs)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject go:
                return go == original ? copy : go;
            case Component c:
                foreach ((Component from, Component to) in pairs)
                {
                    if (from == c) return to;
                }
                return c;
            case Array array:
            {
                var result = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) result.SetValue(Duplicate(array.GetValue(i), original, copy, pairs), i);
                return result;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list) result.Add(Duplicate(item, original, copy, pairs));
                return result;
            }
            default:
                return value;
        }
    }
}
