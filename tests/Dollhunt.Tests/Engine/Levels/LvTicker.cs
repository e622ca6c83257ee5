/*
 * Counts its own frame ticks and logs when the count is a multiple of Every, while Say logs the
 * count without advancing it.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>Logs "tick N" on every third frame tick.</summary>
public sealed class LvTicker : Component
{
    /// <summary>
    /// Must not be zero, as FrameTick takes a remainder by it.
    /// </summary>
    public int Every = 3;
    private int _frames;

    public void Say() => Log.Write($"said at frame {_frames}");

    protected override void FrameTick()
    {
        _frames++;
        if (_frames % Every == 0) Log.Write($"tick {_frames}");
    }
}
