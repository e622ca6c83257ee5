using System.Collections.Concurrent;
using System.Reflection;

namespace Dollhunt.Engine.Core;

/// <summary>
/// Finds a component's parameterless operation by name, for controls, scheduled operations, animation
/// events and scripted calls. Only methods declared on component types are reachable, never arbitrary code.
/// </summary>
public static class OperationInvoker
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();

    /// <summary>The method, or null when the type has no such parameterless operation.</summary>
    public static MethodInfo? Find(Type componentType, string operation, bool includeNonPublic)
    {
        return Cache.GetOrAdd((componentType, operation, includeNonPublic), static key =>
        {
            var (type, op, nonPublic) = key;
            if (!typeof(Component).IsAssignableFrom(type)) return null;
            BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | (nonPublic ? BindingFlags.NonPublic : 0);
            for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                MethodInfo? m = t.GetMethod(op, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null && !m.IsSpecialName && !m.ContainsGenericParameters) return m;
            }
            return null;
        });
    }

    public static bool Has(Type componentType, string operation, bool includeNonPublic = false) =>
        Find(componentType, operation, includeNonPublic) != null;

    /// <summary>Calls the operation; throws a clear error when it does not exist.</summary>
    public static void Invoke(Component target, string operation, bool includeNonPublic = false)
    {
        MethodInfo m = Find(target.GetType(), operation, includeNonPublic)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no operation '{operation}' without arguments.");
        try
        {
            object? result = m.Invoke(target, null);
            // An operation written as an iterator is a sequence hosted by its component.
            if (result is System.Collections.IEnumerator routine) target.StartSequence(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
