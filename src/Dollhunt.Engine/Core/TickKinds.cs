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
        if (Overrides(type, "OnContactBegin") || Overrides(type, "OnContactStay") || Overrides(type, "OnContactEnd"))
            k |= TickKinds.Contacts;
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerExit"))
            k |= TickKinds.Triggers;
        return k;
    }

    private static bool Overrides(Type type, string method)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null) return true;
        }
        return false;
    }
}
