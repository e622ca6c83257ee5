using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Camera;

/// <summary>
/// When the monster dies, takes the doll camera off the chase and swings it out to watch the monster fall: it
/// glides to <see cref="Distance"/> from <see cref="Focus"/> (on the side it was looking from) and
/// <see cref="Height"/> up, and keeps looking at it while the win presentation runs.
/// </summary>
/// <remarks>Reads the health bar's death flag each frame; nothing else has to tell it.</remarks>
public sealed class MonsterFallCamera : Component
{
    /// <summary>The monster's health; its death starts the view.</summary>
    public MonsterHealthCanvas? Health;

    /// <summary>What the camera watches (the monster's hips).</summary>
    public GameObject? Focus;

    /// <summary>The chase camera on the same object, suspended while the fall is shown.</summary>
    public DollChaseCamera? Chase;

    /// <summary>Flat metres from the focus.</summary>
    public float Distance = 14f;

    /// <summary>Metres above the focus.</summary>
    public float Height = 5f;

    /// <summary>Share of the way to the viewpoint closed per second.</summary>
    public float GlideRate = 2.5f;

    private bool _showing;
    private Vec3 _away;

    /// <summary>True once the fall is being shown.</summary>
    public bool Showing => _showing;

    protected override void LateFrameTick()
    {
        if (Health == null || Focus == null || !Health.MonsterIsDead) return;
        Vec3 target = Focus.Transform.Position;
        if (!_showing)
        {
            _showing = true;
            Vec3 from = Transform.Position - target;
            _away = new Vec3(from.X, 0f, from.Z);
            _away = _away.SqrMagnitude > 1e-6f ? _away.Normalized : Vec3.Back;
        }
        if (Chase != null) Chase.Working = false;
        Vec3 viewpoint = target + _away * Distance + Vec3.Up * Height;
        float share = MathUtil.Clamp01(GlideRate * Time.FrameTime);
        Transform.Position += (viewpoint - Transform.Position) * share;
        Vec3 look = target - Transform.Position;
        if (look.SqrMagnitude > 1e-6f) Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(look, Vec3.Up), share);
    }
}
