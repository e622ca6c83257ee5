using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// A soft pulsing glow around its object: a ring of light on the ground and a halo (the side highlights on the
/// start platform, pickups). State only; the desktop draws it unlit and additive.
/// </summary>
public sealed class Glow : Component
{
    public Color Color = new(0.3f, 0.8f, 1f, 0.8f);

    /// <summary>Radius of the glow at rest, metres.</summary>
    public float Radius = 1.5f;

    /// <summary>Pulses per second.</summary>
    public float PulseSpeed = 1f;

    /// <summary>How much the radius and brightness swell, as a fraction (0 steady).</summary>
    public float PulseAmount = 0.15f;

    /// <summary>Draws a flat ring on the object's ground plane (its local x-z plane) rather than a halo sphere.</summary>
    public bool Ring = true;

    /// <summary>Offset of the glow from the object, local metres.</summary>
    public Vec3 Offset;

    /// <summary>
    /// Seconds over which the glow dies away after it is switched on; zero for a glow that stays. A flash or a blast sets
    /// it to its particles' lifetime, so its light goes with them instead of hanging in the air until the next shot.
    /// </summary>
    [NonNegative] public float FadeSeconds;

    private float _phase;
    private float _age;

    /// <summary>Current radius with the pulse, metres.</summary>
    public float CurrentRadius => Radius * (1f + PulseAmount * MathF.Sin(_phase * 2f * MathF.PI));

    /// <summary>Current brightness factor: around one with the pulse, dying away over <see cref="FadeSeconds"/>.</summary>
    public float CurrentIntensity => (1f + PulseAmount * MathF.Sin(_phase * 2f * MathF.PI)) * Remaining;

    /// <summary>Share of the glow left: all of it for a glow that stays, none once a fading glow has died away.</summary>
    public float Remaining => FadeSeconds <= 0f ? 1f : System.Math.Clamp(1f - _age / FadeSeconds, 0f, 1f);

    protected override void OnEnabled()
    {
        _phase = 0;
        _age = 0;
    }

    protected override void FrameTick()
    {
        float dt = Time.FrameTime * Time.TimeScale;
        _phase += dt * PulseSpeed;
        if (_phase > 1000f) _phase -= 1000f;
        if (_age < FadeSeconds) _age += dt;
    }
}
