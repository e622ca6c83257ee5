using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.Diagnostics;

/// <summary>
/// Lines that components ask to have drawn for one frame (ground rays, steering vectors), shown by the desktop's
/// debug overlay. Recording costs nothing while <see cref="Enabled"/> is false; the buffer is fixed, so a frame
/// with too many lines keeps the first ones. Parallel ticks may record at once (each takes its slot atomically).
/// </summary>
public sealed class DebugDraw
{
    public const int Capacity = 4096;
    private readonly DebugLine[] _lines = new DebugLine[Capacity];
    private int _count;

    /// <summary>Set by whoever shows the lines; components check it before computing what to draw.</summary>
    public bool Enabled { get; set; }

    public ReadOnlySpan<DebugLine> Lines => _lines.AsSpan(0, System.Math.Min(_count, Capacity));

    public void Line(Vec3 from, Vec3 to, Color color)
    {
        if (!Enabled || Volatile.Read(ref _count) >= Capacity) return;
        int slot = Interlocked.Increment(ref _count) - 1;
        if (slot < Capacity) _lines[slot] = new DebugLine(from, to, color);
    }

    /// <summary>Called by the host at the start of each frame.</summary>
    public void Clear() => _count = 0;
}
