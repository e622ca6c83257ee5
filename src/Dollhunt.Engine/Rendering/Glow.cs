using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// A soft pulsing glow around its object: a ring of light on the ground and a halo (the side highlights on the
/// start platform, pickups). State only; the desktop draws it unlit and additive.
/// </summary>
public sealed class Glow : Component
{
    public Color color = new(0.3f, 0.8f, 1f, 0.8f);

    /// <summary>Radius of the glow at rest, metres.</summary>
    public float radius = 1.5f;

    /// <summary>Pulses per second.</summary>
    public float pulseSpeed = 1f;

    /// <summary>How much the radius and brightness swell, as a fraction (0 steady).</summary>
    public float pulseAmount = 0.15f;

    /// <summary>Draws a flat ring on the object's ground plane (its local x-z plane) rather than a halo sphere.</summary>
    public bool ring = true;

    /// <summary>Offset of the glow from the object, local metres.</summary>
    public Vec3 offset;

    private float _phase;

    /// <summary>Current radius with the pulse, metres.</summary>
    public float CurrentRadius => radius * (1f + pulseAmount * MathF.Sin(_phase * 2f * MathF.PI));

    /// <summary>Current brightness factor, around 1.</summary>
    public float CurrentIntensity => 1f + pulseAmount * MathF.Sin(_phase * 2f * MathF.PI);

    protected override void OnEnabled() => _phase = 0;

    protected override void FrameTick()
    {
        _phase += Time.frameTime * Time.timeScale * pulseSpeed;
        if (_phase > 1000f) _phase -= 1000f;
    }
}
