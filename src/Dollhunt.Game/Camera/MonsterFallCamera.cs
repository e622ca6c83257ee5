using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Camera;

/// <summary>
/// When the monster dies, takes the doll camera off the chase and swings it out to watch the monster fall: it
/// glides to <see cref="distance"/> from <see cref="focus"/> (on the side it was looking from) and
/// <see cref="height"/> up, and keeps looking at it while the win presentation runs.
/// </summary>
/// <remarks>Reads the health bar's death flag each frame; nothing else has to tell it.</remarks>
public sealed class MonsterFallCamera : Component
{
    /// <summary>The monster's health; its death starts the view.</summary>
    public MonsterHealthCanvas? health;

    /// <summary>What the camera watches (the monster's hips).</summary>
    public GameObject? focus;

    /// <summary>The chase camera on the same object, suspended while the fall is shown.</summary>
    public DollChaseCamera? chase;

    /// <summary>Flat metres from the focus.</summary>
    public float distance = 14f;

    /// <summary>Metres above the focus.</summary>
    public float height = 5f;

    /// <summary>Share of the way to the viewpoint closed per second.</summary>
    public float glideRate = 2.5f;

    private bool _showing;
    private Vec3 _away;

    /// <summary>True once the fall is being shown.</summary>
    public bool Showing => _showing;

    protected override void LateFrameTick()
    {
        if (health == null || focus == null || !health.MonsterIsDead) return;
        Vec3 target = focus.transform.position;
        if (!_showing)
        {
            _showing = true;
            Vec3 from = transform.position - target;
            _away = new Vec3(from.x, 0f, from.z);
            _away = _away.sqrMagnitude > 1e-6f ? _away.normalized : Vec3.back;
        }
        if (chase != null) chase.working = false;
        Vec3 viewpoint = target + _away * distance + Vec3.up * height;
        float share = MathUtil.Clamp01(glideRate * Time.frameTime);
        transform.position += (viewpoint - transform.position) * share;
        Vec3 look = target - transform.position;
        if (look.sqrMagnitude > 1e-6f) transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(look, Vec3.up), share);
    }
}
