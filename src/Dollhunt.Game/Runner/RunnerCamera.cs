using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Runner;

/// <summary>The runner camera: trails the leader at an offset that grows with the crowd, then swings to a side view at the finish.</summary>
public sealed class RunnerCamera : Component
{
    private const float MaxOffset = 19f;

    /// <summary>The object followed (the leader; the last crowd member at the finish).</summary>
    public GameObject? Target;
    /// <summary>Current offset from the target.</summary>
    public Vec3 Offset;
    /// <summary>Where the camera is heading this frame.</summary>
    public Vec3 DesiredPosition;
    /// <summary>The offset at start, restored when the leader dies.</summary>
    public Vec3 StartOffset;
    /// <summary>True once the finish view is wanted.</summary>
    public bool FinishWanted;
    /// <summary>Freezes the finish view where it is.</summary>
    public bool Frozen;

    /// <summary>The widest pull-back, for a tall portrait window.</summary>
    public const float MaxPullBack = 1.7f;

    /// <summary>
    /// How much farther back the camera sits in a window narrower than 16:9. The view's height angle is fixed, so a
    /// narrow window sees less of the course's width (the arms swinging in from the side, the people ahead): backing
    /// off by the square root of the lost width keeps them in view without the course ahead shrinking to nothing.
    /// </summary>
    public static float NarrowWindowPullBack(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float aspect = width / (float)height;
        return System.Math.Clamp(MathF.Sqrt(16f / 9f / aspect), 1f, MaxPullBack);
    }

    private static readonly Quat FinishView = Quat.Euler(15.27f, -90f, 0f);

    protected override void OnStart()
    {
        if (Target == null) return;
        Offset = Transform.Position - Target.Transform.Position;
        StartOffset = Offset;
    }

    protected override void LateFrameTick()
    {
        if (Target == null) return;
        float dt = Time.FrameTime;
        if (!FinishWanted)
        {
            if (Offset.Magnitude > MaxOffset) Offset = Offset.Normalized * MaxOffset;
            DesiredPosition = Target.Transform.Position + Offset * NarrowWindowPullBack(Input.ScreenWidth, Input.ScreenHeight);
            Transform.Position += (DesiredPosition - Transform.Position) * MathUtil.Clamp01(dt * 6.5f);
            return;
        }

        if (Frozen) return;
        Vec3 targetPosition = Target.Transform.Position;
        DesiredPosition = targetPosition + Offset;
        var goal = new Vec3(DesiredPosition.X - 6f, DesiredPosition.Y - 2f, targetPosition.Z);
        Transform.Position += (goal - Transform.Position) * MathUtil.Clamp01(dt * 3.5f);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, FinishView, MathUtil.Clamp01(dt * 0.8f));
    }
}
