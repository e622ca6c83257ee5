using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Camera;

/// <summary>
/// The monster side's camera: it stays south of the player's monster at a fixed height and distance and looks at a
/// point <see cref="lookAhead"/> metres ahead of where the monster is running, so the way ahead (a doll, a wall) is on
/// screen before the monster gets there.
/// </summary>
/// <remarks>
/// Its heading never turns: the monster's stick steers in world axes (up is world +z), so a camera that turned with
/// the monster would turn the controls round under the player's thumb. The lead follows the monster's horizontal
/// movement (measured from its position, frame to frame) and glides back to the monster when it stops. Position and lead move by a frame-rate independent
/// exponential blend; the pitch comes from <see cref="height"/> and <see cref="distance"/> (within
/// [<see cref="minDistance"/>, <see cref="maxDistance"/>]) and is never steeper than <see cref="maxPitch"/>.
/// </remarks>
public sealed class MonsterChaseCamera : Component
{
    /// <summary>The monster's body (the object with its rigid body).</summary>
    public GameObject? target;
    /// <summary>Horizontal distance behind (south of) the followed point, metres.</summary>
    public float distance = 16f;
    /// <summary>Height above the followed point, metres.</summary>
    public float height = 11f;
    public float minDistance = 6f;
    public float maxDistance = 20f;
    /// <summary>How far ahead of the monster the view is centred while it runs, metres.</summary>
    public float lookAhead = 7f;
    /// <summary>Speed under which the monster counts as standing (the lead glides back), m/s.</summary>
    public float standingSpeed = 0.5f;
    /// <summary>Blend rates per second of the position and of the lead.</summary>
    public float followSharpness = 4f;
    public float leadSharpness = 1.5f;
    /// <summary>Steepest downward view, degrees.</summary>
    public float maxPitch = 50f;

    private Vec3 lead;
    private Vec3 velocity;
    private Vec3 lastPosition;
    private bool placed;

    protected override void OnStart()
    {
        Engine.Rendering.Camera? cam = GetComponent<Engine.Rendering.Camera>();
        if (cam != null && cam.focus == null) cam.focus = target;
    }

    protected override void LateFrameTick()
    {
        if (target == null) return;
        float dt = Time.frameTime * Time.timeScale;
        Vec3 position = target.transform.position;
        // The running direction from how far the body moved (its velocity is not kept between steps), smoothed over
        // frames that saw no physics step.
        if (placed && dt > 0)
        {
            Vec3 moved = (position - lastPosition) * (1f / dt);
            moved.y = 0;
            velocity = Blend(velocity, moved, 6f, dt);
        }
        lastPosition = position;
        Vec3 wantedLead = Vec3.zero;
        float speed = velocity.magnitude;
        if (speed > standingSpeed) wantedLead = velocity * (lookAhead / speed);
        lead = Blend(lead, wantedLead, leadSharpness, dt);

        Vec3 focus = target.transform.position + lead;
        float d = System.Math.Clamp(distance, MathF.Min(minDistance, maxDistance), MathF.Max(minDistance, maxDistance));
        float h = MathF.Min(height, d * MathF.Tan(System.Math.Clamp(maxPitch, 1f, 89f) * MathF.PI / 180f));
        Vec3 goal = focus + new Vec3(0, h, -d);
        transform.position = placed ? Blend(transform.position, goal, followSharpness, dt) : goal;
        placed = true;
        // A fixed orientation: the camera glides, it never turns (the stick's up stays the screen's up).
        transform.rotation = Quat.LookRotation(new Vec3(0, -h, d), Vec3.up);
    }

    private static Vec3 Blend(Vec3 from, Vec3 to, float sharpness, float dt)
    {
        float k = 1f - MathF.Exp(-MathF.Max(0f, sharpness) * dt);
        return from + (to - from) * k;
    }
}
