using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Props;

/// <summary>
/// A springy wobble of local position, rotation and scale around the pose the object had at start: each property
/// is base + amount × sin(phase) × <see cref="power"/>, with its own phase speed.
/// </summary>
/// <remarks>
/// Every phase advances each frame whether or not its property is jiggled, so switching a flag on later picks
/// the oscillation up at its current phase. The values are written absolutely, so anything else moving the same
/// property is overridden while its flag is on.
/// </remarks>
public sealed class Wobble : Component
{
    public float power = 0.1f;

    public bool jigPosition = true;
    public Vec3 positionJigAmount;
    /// <summary>Phase speed, radians per second.</summary>
    public float positionFrequency = 10f;
    public float positionTime;

    public bool jigRotation = true;
    /// <summary>Degrees per axis, before <see cref="power"/>.</summary>
    public Vec3 rotationJigAmount;
    public float rotationFrequency = 10f;
    public float rotationTime;

    public bool jigScale = true;
    public Vec3 scaleJigAmount = new(0.1f, -0.1f, 0.1f);
    public float scaleFrequency = 10f;
    public float scaleTime;

    public Vec3 basePosition;
    public Quat baseRotation = Quat.identity;
    public Vec3 baseScale = Vec3.one;

    protected override void OnStart()
    {
        basePosition = transform.localPosition;
        baseRotation = transform.localRotation;
        baseScale = transform.localScale;
    }

    protected override void FrameTick()
    {
        float t = Time.frameTime;
        positionTime += t * positionFrequency;
        rotationTime += t * rotationFrequency;
        scaleTime += t * scaleFrequency;
        if (jigPosition) transform.localPosition = basePosition + positionJigAmount * (MathF.Sin(positionTime) * power);
        if (jigRotation) transform.localRotation = baseRotation * Quat.Euler(rotationJigAmount * (MathF.Sin(rotationTime) * power));
        if (jigScale) transform.localScale = baseScale + scaleJigAmount * (MathF.Sin(scaleTime) * power);
    }
}
