using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Props;

/// <summary>
/// A springy wobble of local position, rotation and scale around the pose the object had at start: each property
/// is base + amount × sin(phase) × <see cref="Power"/>, with its own phase speed.
/// </summary>
/// <remarks>
/// Every phase advances each frame whether or not its property is jiggled, so switching a flag on later picks
/// the oscillation up at its current phase. The values are written absolutely, so anything else moving the same
/// property is overridden while its flag is on.
/// </remarks>
public sealed class Wobble : Component
{
    public float Power = 0.1f;

    public bool JigPosition = true;
    public Vec3 PositionJigAmount;
    /// <summary>Phase speed, radians per second.</summary>
    public float PositionFrequency = 10f;
    public float PositionTime;

    public bool JigRotation = true;
    /// <summary>Degrees per axis, before <see cref="Power"/>.</summary>
    public Vec3 RotationJigAmount;
    public float RotationFrequency = 10f;
    public float RotationTime;

    public bool JigScale = true;
    public Vec3 ScaleJigAmount = new(0.1f, -0.1f, 0.1f);
    public float ScaleFrequency = 10f;
    public float ScaleTime;

    public Vec3 BasePosition;
    public Quat BaseRotation = Quat.Identity;
    public Vec3 BaseScale = Vec3.One;

    protected override void OnStart()
    {
        BasePosition = Transform.LocalPosition;
        BaseRotation = Transform.LocalRotation;
        BaseScale = Transform.LocalScale;
    }

    protected override void FrameTick()
    {
        float t = Time.FrameTime;
        PositionTime += t * PositionFrequency;
        RotationTime += t * RotationFrequency;
        ScaleTime += t * ScaleFrequency;
        if (JigPosition) Transform.LocalPosition = BasePosition + PositionJigAmount * (MathF.Sin(PositionTime) * Power);
        if (JigRotation) Transform.LocalRotation = BaseRotation * Quat.Euler(RotationJigAmount * (MathF.Sin(RotationTime) * Power));
        if (JigScale) Transform.LocalScale = BaseScale + ScaleJigAmount * (MathF.Sin(ScaleTime) * Power);
    }
}
