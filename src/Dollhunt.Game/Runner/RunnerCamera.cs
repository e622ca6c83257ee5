using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Runner;

/// <summary>The runner camera: trails the leader at an offset that grows with the crowd, then swings to a side view at the finish.</summary>
public sealed class RunnerCamera : Component
{
    private const float MaxOffset = 19f;

    /// <summary>The object followed (the leader; the last crowd member at the finish).</summary>
    public GameObject? target;
    /// <summary>Current offset from the target.</summary>
    public Vec3 offset;
    /// <summary>Where the camera is heading this frame.</summary>
    public Vec3 desiredposition;
    /// <summary>The offset at start, restored when the leader dies.</summary>
    public Vec3 offsetf;
    /// <summary>True once the finish view is wanted.</summary>
    public bool win;
    /// <summary>Freezes the finish view where it is.</summary>
    public bool stop;

    private static readonly Quat FinishView = Quat.Euler(15.27f, -90f, 0f);

    protected override void OnStart()
    {
        if (target == null) return;
        offset = transform.position - target.transform.position;
        offsetf = offset;
    }

    protected override void LateFrameTick()
    {
        if (target == null) return;
        float dt = Time.frameTime;
        if (!win)
        {
            if (offset.magnitude > MaxOffset) offset = offset.normalized * MaxOffset;
            desiredposition = target.transform.position + offset;
            transform.position += (desiredposition - transform.position) * MathUtil.Clamp01(dt * 6.5f);
            return;
        }

        if (stop) return;
        Vec3 targetPosition = target.transform.position;
        desiredposition = targetPosition + offset;
        var goal = new Vec3(desiredposition.x - 6f, desiredposition.y - 2f, targetPosition.z);
        transform.position += (goal - transform.position) * MathUtil.Clamp01(dt * 3.5f);
        transform.rotation = Quat.Slerp(transform.rotation, FinishView, MathUtil.Clamp01(dt * 0.8f));
    }
}
