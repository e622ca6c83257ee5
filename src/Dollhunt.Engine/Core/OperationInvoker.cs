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
        Call(target, m);
    }

    /// <summary>
    /// Calls an operation <see cref="Find"/> gave for the target's type; one written as an iterator becomes a sequence
    /// hosted by the target (when it is active, for a call that was scheduled).
    /// </summary>
    internal static void Call(Component target, MethodInfo operation, bool onlyWhenActive = false)
    {
        object? result = Calls.GetOrAdd(operation, MakeCall)(target);
        if (result is System.Collections.IEnumerator routine && (!onlyWhenActive || target.GameObject.ActiveInHierarchy)) target.StartSequence(routine);
    }

    // A delegate per operation, made on its first call: a reflection call would build and compile an invoke stub for
    // each operation in the first frames of play, and wrap what it throws.
    private static readonly ConcurrentDictionary<MethodInfo, Func<Component, object?>> Calls = new();

    private static Func<Component, object?> MakeCall(MethodInfo m)
    {
        Type owner = m.DeclaringType!;
        string? maker = m.ReturnType == typeof(void) ? nameof(VoidCall) : !m.ReturnType.IsValueType ? nameof(ResultCall) : null;
        if (maker == null) return ReflectionCall(m);
        MethodInfo make = typeof(OperationInvoker).GetMethod(maker, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner);
        return (Func<Component, object?>)make.Invoke(null, [m])!;
    }

    private static Func<Component, object?> VoidCall<T>(MethodInfo m) where T : Component
    {
        Action<T> call = m.CreateDelegate<Action<T>>();
        return c =>
        {
            call((T)c);
            return null;
        };
    }

    private static Func<Component, object?> ResultCall<T>(MethodInfo m) where T : Component
    {
        Func<T, object?> call = m.CreateDelegate<Func<T, object?>>();
        return c => call((T)c);
    }

    /// <summary>An operation that returns a value type (its result unused) goes through reflection.</summary>
    private static Func<Component, object?> ReflectionCall(MethodInfo m) => c =>
    {
        try
        {
            return m.Invoke(c, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    };
}
