using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Engine.Tweening;

/// <summary>
/// Moves or turns an object or a rigid body to a goal over a time, with easing. A tween is a sequence hosted by the
/// component that starts it: it advances by the frame time once per frame, and stopping the host's sequences (or
/// switching its object off) ends it where it is, exactly like any other sequence of that host.
/// </summary>
/// <remarks>
/// The start pose is read when the tween starts; its first step moves nothing, so nothing snaps. The last step
/// puts the target exactly on the goal. A body is moved with <see cref="RigidBody.MovePosition"/> and
/// <see cref="RigidBody.MoveRotation"/>: a kinematic body sweeps (pushing what is in its way), a dynamic one is placed.
/// Starting a tween allocates its iterator and handle, like any sequence; a running tween allocates nothing.
/// </remarks>
public static class Tween
{
    /// <summary>Moves <paramref name="target"/> to the world position <paramref name="goal"/> in <paramref name="seconds"/>.</summary>
    public static Sequence Move(Component host, Transform target, Vec3 goal, float seconds, Ease ease = Ease.InOutQuad) =>
        host.StartSequence(MoveRoutine(host, target, null, goal, seconds, ease));

    /// <summary>Moves <paramref name="body"/> to the world position <paramref name="goal"/> in <paramref name="seconds"/>.</summary>
    public static Sequence MoveBody(Component host, RigidBody body, Vec3 goal, float seconds, Ease ease = Ease.InOutQuad) =>
        host.StartSequence(MoveRoutine(host, body.Transform, body, goal, seconds, ease));

    /// <summary>Turns <paramref name="target"/> to the world rotation <paramref name="goal"/> in <paramref name="seconds"/>.</summary>
    public static Sequence Rotate(Component host, Transform target, Quat goal, float seconds, Ease ease = Ease.InOutQuad) =>
        host.StartSequence(RotateRoutine(host, target, null, goal, seconds, ease));

    /// <summary>Turns <paramref name="body"/> to the world rotation <paramref name="goal"/> in <paramref name="seconds"/>.</summary>
    public static Sequence RotateBody(Component host, RigidBody body, Quat goal, float seconds, Ease ease = Ease.InOutQuad) =>
        host.StartSequence(RotateRoutine(host, body.Transform, body, goal, seconds, ease));

    /// <summary>The share of the way covered at progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic:
                float u = 1f - t;
                return 1f - u * u * u;
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            default: return t;
        }
    }

    private static IEnumerator MoveRoutine(Component host, Transform target, RigidBody? body, Vec3 goal, float seconds, Ease ease)
    {
        GameTime time = host.GameObject.Scene.Host.Time;
        Vec3 from = body != null ? body.Position : target.Position;
        float elapsed = 0f;
        yield return null;
        while (true)
        {
            elapsed += time.FrameTime;
            bool done = !(seconds > 0f) || elapsed >= seconds;
            Vec3 p = done ? goal : from + (goal - from) * Evaluate(ease, elapsed / seconds);
            if (body != null && !body.IsDestroyed) body.MovePosition(p);
            else if (!target.GameObject.IsDestroyed) target.Position = p;
            if (done) yield break;
            yield return null;
        }
    }

    private static IEnumerator RotateRoutine(Component host, Transform target, RigidBody? body, Quat goal, float seconds, Ease ease)
    {
        GameTime time = host.GameObject.Scene.Host.Time;
        Quat from = body != null ? body.Rotation : target.Rotation;
        float elapsed = 0f;
        yield return null;
        while (true)
        {
            elapsed += time.FrameTime;
            bool done = !(seconds > 0f) || elapsed >= seconds;
            Quat q = done ? goal : Quat.Slerp(from, goal, Evaluate(ease, elapsed / seconds));
            if (body != null && !body.IsDestroyed) body.MoveRotation(q);
            else if (!target.GameObject.IsDestroyed) target.Rotation = q;
            if (done) yield break;
            yield return null;
        }
    }
}
