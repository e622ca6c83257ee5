using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Asks the processor to fetch memory that a pass over thousands of objects will read a few iterations later (an
/// x86 prefetch; nothing elsewhere). The passes around the step read objects scattered over the heap, cold after the
/// step or the ticks, and without the hint each one is a wait on memory; with it, the waits overlap.
/// </summary>
/// <remarks>A hint never faults and changes no result: an address gone stale (the collector moved the object) only
/// fetches a line for nothing.</remarks>
internal static class CacheHints
{
    /// <summary>The first <paramref name="bytes"/> bytes of an object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int bytes)
    {
        if (!Sse.IsSupported || o == null) return;
        Fetch((byte*)Unsafe.As<object, IntPtr>(ref o), bytes);
    }

    /// <summary><paramref name="bytes"/> bytes from <paramref name="address"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(byte* address, int bytes)
    {
        if (!Sse.IsSupported) return;
        for (int offset = 0; offset < bytes; offset += 64) Sse.Prefetch0(address + offset);
        Sse.Prefetch0(address + bytes - 1);
    }

    /// <summary>The <paramref name="bytes"/> bytes at <paramref name="data"/> (unmanaged memory, Jitter2's data).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch<T>(ref T data, int bytes) where T : unmanaged => Fetch((byte*)Unsafe.AsPointer(ref data), bytes);
}
