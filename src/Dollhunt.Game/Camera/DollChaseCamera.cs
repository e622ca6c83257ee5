using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Camera;

/// <summary>
/// The doll side's chase camera. On every physics tick it stands behind and above the player's doll, looking from
/// over the doll's head toward the point between the doll and the monster, lowered by 1.5 × <see cref="BallOffset"/>.
/// </summary>
/// <remarks>
/// The pivot closes a fixed fraction of its gap per tick (no step time), while the rotation blends at
/// <see cref="CameraRotSpeed"/> per second; the camera is then pulled back from the pivot along its own lagging
/// view, so it swings around the pivot as the aim moves. While <see cref="Working"/> is false another owner moves
/// the camera and the pivot waits where it was. Two limits keep the doll and the monster readable: the view never looks
/// more than <see cref="MaxPitch"/> degrees down, and the pull-back stays within [<see cref="MinDistance"/>,
/// <see cref="MaxDistance"/>]. It names the doll as its camera's focus, so what stands in between is drawn see-through.
/// </remarks>
public sealed class DollChaseCamera : Component
{
    public GameObject Monster = null!;
    public GameObject DollPlayer = null!;
    /// <summary>Fraction of the pivot's gap to the chased point closed per physics tick.</summary>
    public float CameraSpeed;
    /// <summary>Rotation blend rate per second.</summary>
    public float CameraRotSpeed;
    /// <summary>Metres from the pivot back to the camera along its view.</summary>
    public float CameraDistance;
    /// <summary>Height of the chased point above the doll, metres.</summary>
    public float UpOffset;
    public Quat TargetRotation;
    public Vec3 DesiredLookDirection;
    public float BallOffset;
    public Vec3 PivotPoint;
    public bool Working;
    /// <summary>
    /// Steepest downward view, degrees below the horizon. Without a limit the view turns to straight down when the
    /// monster stands at the doll (the aim point then lies under the pivot), and neither reads any more.
    /// </summary>
    public float MaxPitch = 55f;
    /// <summary>The range <see cref="CameraDistance"/> is kept in, metres: closer clips the doll, farther makes it tiny.</summary>
    public float MinDistance = 4f;
    public float MaxDistance = 14f;
    /// <summary>Monster nearer than this (metres, on the ground) turns the view to watch its attack from the side; zero never does.</summary>
    public float CloseRange = 12f;
    /// <summary>Degrees the close view turns from square across the monster's facing back toward the monster.</summary>
    public float CloseLean = 15f;
    /// <summary>Degrees the close view looks down.</summary>
    public float ClosePitch = 20f;
    /// <summary>Which side of the monster's facing the close view stands on (its sign), zero while the monster is not close.</summary>
    private int _attackSide;
    /// <summary>How far beside and above the doll's middle the extra sight lines start, metres.</summary>
    private const float SightSpread = 0.8f;

    protected override void OnStart()
    {
        Working = true;
        PivotPoint = Transform.Position;
        // The player's doll is what the view must never lose behind a tree or a rock.
        Engine.Rendering.Camera? cam = GetComponent<Engine.Rendering.Camera>();
        if (cam != null && cam.Focus == null) cam.Focus = DollPlayer;
    }

    protected override void PhysicsTick()
    {
        if (!Working) return;
        Vec3 dollPosition = DollPlayer.Transform.Position;
        Vec3 chased = dollPosition + Vec3.Up * UpOffset;

        float gap = Vec3.Distance(PivotPoint, chased);
        PivotPoint = Vec3.MoveTowards(PivotPoint, chased, gap * CameraSpeed);
        Transform.Position = PivotPoint;

        Vec3 aim = (Monster.Transform.Position + dollPosition - new Vec3(0f, 3f * BallOffset, 0f)) * 0.5f;
        DesiredLookDirection = FrameTheFight(aim - Transform.Position, dollPosition);
        TargetRotation = Quat.LookRotation(DesiredLookDirection, Vec3.Up);
        Transform.Rotation = LimitPitch(Quat.Lerp(Transform.Rotation, TargetRotation, CameraRotSpeed * Time.PhysicsStepTime), MaxPitch);

        Transform.Position = Transform.Position - Transform.Forward * PullBack;
    }

    /// <summary>
    /// The view direction with the monster close. Looking from behind the doll, the giant's lunge comes over the doll
    /// toward the camera; looking from behind the monster, its body hides the doll. So within <see cref="CloseRange"/>
    /// the view turns to watch the monster's attack from the side (across its facing, on the side the camera is
    /// already nearer, kept while the monster stays close), turned <see cref="CloseLean"/> back toward the monster
    /// from the doll's side, and only <see cref="ClosePitch"/> down, low enough to see the catch under its head.
    /// </summary>
    private Vec3 FrameTheFight(Vec3 chaseDirection, Vec3 dollPosition)
    {
        Vec3 toMonster = Monster.Transform.Position - dollPosition;
        toMonster.Y = 0f;
        float d = toMonster.Magnitude;
        float near = CloseRange * 0.5f;
        float w = CloseRange <= 0f || d >= CloseRange ? 0f : d <= near ? 1f : (CloseRange - d) / (CloseRange - near);
        Vec3 facing = Monster.Transform.Forward;
        facing.Y = 0f;
        float facingLength = facing.Magnitude;
        if (w <= 0f || facingLength < 1e-3f || chaseDirection.SqrMagnitude < 1e-8f)
        {
            _attackSide = 0;
            return chaseDirection;
        }
        Vec3 f = facing * (1f / facingLength);
        var across = new Vec3(f.Z, 0f, -f.X);
        Vec3 view = Transform.Forward;
        if (_attackSide == 0) _attackSide = across.X * view.X + across.Z * view.Z >= 0f ? 1 : -1;
        Vec3 close = CloseView(across, f, _attackSide);
        // The monster's body (or a wall) between the doll and where the camera would stand: the other side, if clear.
        if (SightBlocked(dollPosition, close))
        {
            Vec3 other = CloseView(across, f, -_attackSide);
            if (!SightBlocked(dollPosition, other))
            {
                _attackSide = -_attackSide;
                close = other;
            }
        }
        Vec3 chase = chaseDirection.Normalized;
        return chase * (1f - w) + close * w;
    }

    private Vec3 CloseView(Vec3 across, Vec3 facing, int side)
    {
        float lean = CloseLean * (MathF.PI / 180f), pitch = ClosePitch * (MathF.PI / 180f);
        Vec3 look = across * (side * MathF.Cos(lean)) - facing * MathF.Sin(lean);
        return new Vec3(look.X * MathF.Cos(pitch), -MathF.Sin(pitch), look.Z * MathF.Cos(pitch));
    }

    /// <summary>
    /// True when something solid other than the doll (the monster's body, a wall) lies between the doll and the camera
    /// looking along <paramref name="look"/> from the pivot. A few sight lines, from the doll's middle and a little
    /// to either side and above it: the see-through pass fades by bounding spheres, which reach wider than colliders.
    /// </summary>
    private bool SightBlocked(Vec3 dollPosition, Vec3 look)
    {
        Vec3 eye = PivotPoint - look * PullBack;
        Vec3 middle = dollPosition + new Vec3(0f, Engine.Rendering.Occlusion.FocusHeight, 0f);
        var side = new Vec3(look.Z, 0f, -look.X);
        float sideLength = side.Magnitude;
        if (sideLength > 1e-4f) side *= SightSpread / sideLength;
        return Blocked(middle, eye) || Blocked(middle + side, eye) || Blocked(middle - side, eye) || Blocked(middle + Vec3.Up * SightSpread, eye);
    }

    private bool Blocked(Vec3 from, Vec3 eye)
    {
        Vec3 toEye = eye - from;
        float length = toEye.Magnitude;
        return length > 1e-3f && Physics.Raycast(from, toEye * (1f / length), out _, length, ~(1 << DollPlayer.Layer), hitTriggers: false);
    }

    private float PullBack => System.Math.Clamp(CameraDistance, MathF.Min(MinDistance, MaxDistance), MathF.Max(MinDistance, MaxDistance));

    /// <summary>
    /// The rotation itself when it looks no more than <paramref name="limit"/> degrees down, else the rotation with the
    /// same heading that looks exactly that far down (world up kept as up).
    /// </summary>
    public static Quat LimitPitch(Quat rotation, float limit)
    {
        Vec3 f = rotation * Vec3.Forward;
        float horizontal = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float pitch = MathF.Atan2(-f.Y, horizontal) * (180f / MathF.PI);
        if (pitch <= limit || limit >= 90f) return rotation;
        // Straight down has no heading of its own: keep the camera's up as the heading then.
        Vec3 heading = horizontal > 1e-4f ? new Vec3(f.X, 0, f.Z) * (1f / horizontal) : Flat(rotation * Vec3.Up);
        float r = limit * (MathF.PI / 180f);
        var limited = new Vec3(heading.X * MathF.Cos(r), -MathF.Sin(r), heading.Z * MathF.Cos(r));
        return Quat.LookRotation(limited, Vec3.Up);
    }

    private static Vec3 Flat(Vec3 v)
    {
        float l = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        return l > 1e-6f ? new Vec3(v.X / l, 0, v.Z / l) : Vec3.Forward;
    }

    /// <summary>False suspends the chase (another owner drives the camera), true resumes it.</summary>
    public void MakeCameraStop(bool state) => Working = state;
}
