using System.Collections.Concurrent;
using System.Reflection;

namespace Dollhunt.Engine.Core;

internal static class TickKindsOf
{
    private static readonly ConcurrentDictionary<Type, TickKinds> Cache = new();

    public static TickKinds Get(Type type) => Cache.GetOrAdd(type, Find);

    // The hooks by name; a class that declares one (the nearest to the type, going up) decides it.
    private static readonly string[] Hooks =
        ["FrameTick", "LateFrameTick", "PhysicsTick", "OnContactBegin", "OnContactStay", "OnContactEnd", "OnTriggerEnter", "OnTriggerExit"];

    /// <summary>
    /// One pass up the class chain, each class's declared methods read once (a lookup per hook and class cost about
    /// nine times as much reflection, paid in play when an object of a new type first wakes).
    /// </summary>
    private static TickKinds Find(Type type)
    {
        var declaredBy = new Type?[Hooks.Length];
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                int i = Array.IndexOf(Hooks, m.Name);
                if (i >= 0) declaredBy[i] ??= t;
            }
        }
        TickKinds k = TickKinds.None;
        if (declaredBy[0] != null) k |= TickKinds.Frame;
        if (declaredBy[1] != null) k |= TickKinds.LateFrame;
        if (declaredBy[2] != null) k |= TickKinds.Physics;
        if (declaredBy[2]?.IsDefined(typeof(ParallelPhysicsTickAttribute), inherit: false) == true) k |= TickKinds.ParallelPhysics;
        if (declaredBy[0]?.IsDefined(typeof(ParallelFrameTickAttribute), inherit: false) == true) k |= TickKinds.ParallelFrame;
        if (declaredBy[3] != null || declaredBy[4] != null || declaredBy[5] != null) k |= TickKinds.Contacts;
        if (declaredBy[6] != null || declaredBy[7] != null) k |= TickKinds.Triggers;
        return k;
    }
}
