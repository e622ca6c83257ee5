using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>Indexes past its end for some values of <see cref="Divisor"/>: a crash for the fuzzer to find.</summary>
public sealed class LvFragile : Component
{
    public float Divisor = 2f;
    private readonly int[] _slots = new int[6];

    protected override void FrameTick() => _slots[(int)(10f / Divisor)]++;
}
