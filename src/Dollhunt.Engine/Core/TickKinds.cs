using System.Collections.Concurrent;
using System.Reflection;

namespace Dollhunt.Engine.Core;

/// <summary>Which hooks a component type overrides; found once per type by reflection.</summary>
[Flags]
internal enum TickKinds
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    Physics = 4,
    Contacts = 8,
    Triggers = 16,
    /// <summary>The physics tick may run in parallel batches (<see cref="ParallelPhysicsTickAttribute"/>).</summary>
    ParallelPhysics = 32,
    /// <summary>The frame tick may run in parallel batches (<see cref="ParallelFrameTickAttribute"/>).</summary>
    ParallelFrame = 64,
}

internal static class TickKindsOf
{
    private static readonly ConcurrentDictionary<Type, TickKinds> Cache = new();

    public static TickKinds Get(Type type) => Cache.GetOrAdd(type, Find);

    private static TickKinds Find(Type type)
    {
        TickKinds k = TickKinds.None;
        if (Overrides(type, "FrameTick")) k |= TickKinds.Frame;
        if (Overrides(type, "LateFrameTick")) k |= TickKinds.LateFrame;
        if (Overrides(type, "PhysicsTick")) k |= TickKinds.Physics;
        if (DeclaresWith<ParallelPhysicsTickAttribute>(type, "PhysicsTick")) k |= TickKinds.ParallelPhysics;
        if (DeclaresWith<ParallelFrameTickAttribute>(type, "FrameTick")) k |= TickKinds.ParallelFrame;
        if (Overrides(type, "OnContactBegin") || Overrides(type, "OnContactStay") || Overrides(type, "OnContactEnd"))
            k |= TickKinds.Contacts;
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerExit"))
            k |= TickKinds.Triggers;
        return k;
    }

    private static bool Overrides(Type type, string method) => DeclaringType(type, method) != null;

    /// <summary>The class that declares the override of <paramref name="method"/> that runs, or null.</summary>
    private static Type? DeclaringType(Type type, string method)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null) return t;
        }
        return null;
    }

    /// <summary>True when the class declaring the running override of <paramref name="method"/> carries <typeparamref name="TAttribute"/>.</summary>
    private static bool DeclaresWith<TAttribute>(Type type, string method) where TAttribute : Attribute =>
        DeclaringType(type, method)?.IsDefined(typeof(TAttribute), inherit: false) == true;
}
