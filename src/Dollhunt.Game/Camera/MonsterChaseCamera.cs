using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Camera;

/// <summary>
/// The monster side's camera: it stays south of the player's monster at a fixed height and distance and looks at a
/// point <see cref="LookAhead"/> metres ahead of where the monster is running, so the way ahead (a doll, a wall) is on
/// screen before the monster gets there.
/// </summary>
/// <remarks>
/// Its heading never turns: the monster's stick steers in world axes (up is world +z), so a camera that turned with
/// the monster would turn the controls round under the player's thumb. The lead follows the monster's horizontal
/// movement (measured from its position, frame to frame) and glides back to the monster when it stops. Position and lead move by a frame-rate independent
/// exponential blend; the pitch comes from <see cref="Height"/> and <see cref="Distance"/> (within
/// [<see cref="MinDistance"/>, <see cref="MaxDistance"/>]) and is never steeper than <see cref="MaxPitch"/>.
/// </remarks>
public sealed class MonsterChaseCamera : Component
{
    /// <summary>The monster's body (the object with its rigid body).</summary>
    public GameObject? Target;
    /// <summary>Horizontal distance behind (south of) the followed point, metres.</summary>
    public float Distance = 16f;
    /// <summary>Height above the followed point, metres.</summary>
    public float Height = 11f;
    public float MinDistance = 6f;
    public float MaxDistance = 20f;
    /// <summary>How far ahead of the monster the view is centred while it runs, metres.</summary>
    public float LookAhead = 7f;
    /// <summary>Speed under which the monster counts as standing (the lead glides back), m/s.</summary>
    public float StandingSpeed = 0.5f;
    /// <summary>Blend rates per second of the position and of the lead.</summary>
    public float FollowSharpness = 4f;
    public float LeadSharpness = 1.5f;
    /// <summary>Steepest downward view, degrees.</summary>
    public float MaxPitch = 50f;

    private Vec3 _lead;
    private Vec3 _velocity;
    private Vec3 _lastPosition;
    private bool _placed;

    protected override void OnStart()
    {
        Engine.Rendering.Camera? cam = GetComponent<Engine.Rendering.Camera>();
        if (cam != null && cam.Focus == null) cam.Focus = Target;
    }

    protected override void LateFrameTick()
    {
        if (Target == null) return;
        float dt = Time.FrameTime * Time.TimeScale;
        Vec3 position = Target.Transform.Position;
        // The running direction from how far the body moved (its velocity is not kept between steps), smoothed over
        // frames that saw no physics step.
        if (_placed && dt > 0)
        {
            Vec3 moved = (position - _lastPosition) * (1f / dt);
            moved.Y = 0;
            _velocity = Blend(_velocity, moved, 6f, dt);
        }
        _lastPosition = position;
        Vec3 wantedLead = Vec3.Zero;
        float speed = _velocity.Magnitude;
        if (speed > StandingSpeed) wantedLead = _velocity * (LookAhead / speed);
        _lead = Blend(_lead, wantedLead, LeadSharpness, dt);

        Vec3 focus = Target.Transform.Position + _lead;
        float d = System.Math.Clamp(Distance, MathF.Min(MinDistance, MaxDistance), MathF.Max(MinDistance, MaxDistance));
        float h = MathF.Min(Height, d * MathF.Tan(System.Math.Clamp(MaxPitch, 1f, 89f) * MathF.PI / 180f));
        Vec3 goal = focus + new Vec3(0, h, -d);
        Transform.Position = _placed ? Blend(Transform.Position, goal, FollowSharpness, dt) : goal;
        _placed = true;
        // A fixed orientation: the camera glides, it never turns (the stick's up stays the screen's up).
        Transform.Rotation = Quat.LookRotation(new Vec3(0, -h, d), Vec3.Up);
    }

    private static Vec3 Blend(Vec3 from, Vec3 to, float sharpness, float dt)
    {
        float k = 1f - MathF.Exp(-MathF.Max(0f, sharpness) * dt);
        return from + (to - from) * k;
    }
}
