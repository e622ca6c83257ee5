using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Camera;

/// <summary>
/// The doll side's chase camera. On every physics tick it stands behind and above the player's doll, looking from
/// over the doll's head toward the point between the doll and the monster, lowered by 1.5 × <see cref="ballOffset"/>.
/// </summary>
/// <remarks>
/// The pivot closes a fixed fraction of its gap per tick (no step time), while the rotation blends at
/// <see cref="cameraRotSpeed"/> per second; the camera is then pulled back from the pivot along its own lagging
/// view, so it swings around the pivot as the aim moves. While <see cref="working"/> is false another owner moves
/// the camera and the pivot waits where it was. Two limits keep the doll and the monster readable: the view never looks
/// more than <see cref="maxPitch"/> degrees down, and the pull-back stays within [<see cref="minDistance"/>,
/// <see cref="maxDistance"/>]. It names the doll as its camera's focus, so what stands in between is drawn see-through.
/// </remarks>
public sealed class DollChaseCamera : Component
{
    public GameObject monster = null!;
    public GameObject dollPlayer = null!;
    /// <summary>Fraction of the pivot's gap to the chased point closed per physics tick.</summary>
    public float cameraSpeed;
    /// <summary>Rotation blend rate per second.</summary>
    public float cameraRotSpeed;
    /// <summary>Metres from the pivot back to the camera along its view.</summary>
    public float cameraDistance;
    /// <summary>Height of the chased point above the doll, metres.</summary>
    public float upOffset;
    public Quat targetRotation;
    public Vec3 desiredRotDir;
    public float ballOffset;
    public Vec3 pivotPoint;
    public bool working;
    /// <summary>
    /// Steepest downward view, degrees below the horizon. Without a limit the view turns to straight down when the
    /// monster stands at the doll (the aim point then lies under the pivot), and neither reads any more.
    /// </summary>
    public float maxPitch = 55f;
    /// <summary>The range <see cref="cameraDistance"/> is kept in, metres: closer clips the doll, farther makes it tiny.</summary>
    public float minDistance = 4f;
    public float maxDistance = 14f;
    /// <summary>Monster nearer than this (metres, on the ground) turns the view to look across the pair; 0 never.</summary>
    public float closeRange = 12f;
    /// <summary>Degrees the cross view leans from square-on toward the monster, so both stay in the picture.</summary>
    public float closeLean = 25f;
    /// <summary>Degrees the cross view looks down.</summary>
    public float closePitch = 30f;
    /// <summary>Which side of the pair the cross view stands on (+1, −1), 0 while the monster is not close.</summary>
    private int acrossSide;

    protected override void OnStart()
    {
        working = true;
        pivotPoint = transform.position;
        // The player's doll is what the view must never lose behind a tree or a rock.
        Engine.Rendering.Camera? cam = GetComponent<Engine.Rendering.Camera>();
        if (cam != null && cam.focus == null) cam.focus = dollPlayer;
    }

    protected override void PhysicsTick()
    {
        if (!working) return;
        Vec3 dollPosition = dollPlayer.transform.position;
        Vec3 chased = dollPosition + Vec3.up * upOffset;

        float gap = Vec3.Distance(pivotPoint, chased);
        pivotPoint = Vec3.MoveTowards(pivotPoint, chased, gap * cameraSpeed);
        transform.position = pivotPoint;

        Vec3 aim = (monster.transform.position + dollPosition - new Vec3(0f, 3f * ballOffset, 0f)) * 0.5f;
        desiredRotDir = FrameTheFight(aim - transform.position, dollPosition);
        targetRotation = Quat.LookRotation(desiredRotDir, Vec3.up);
        transform.rotation = LimitPitch(Quat.Lerp(transform.rotation, targetRotation, cameraRotSpeed * Time.physicsStepTime), maxPitch);

        float distance = System.Math.Clamp(cameraDistance, MathF.Min(minDistance, maxDistance), MathF.Max(minDistance, maxDistance));
        transform.position = transform.position - transform.forward * distance;
    }

    /// <summary>
    /// The view direction with the monster close: looking from behind, the giant would stand between the camera and
    /// the doll and hide the catch, so within <see cref="closeRange"/> the view turns to look across the pair from the
    /// side the camera is already nearer, leaning <see cref="closeLean"/> toward the monster and
    /// <see cref="closePitch"/> down. The side is kept while the monster stays close, so the view does not flip.
    /// </summary>
    private Vec3 FrameTheFight(Vec3 chaseDirection, Vec3 dollPosition)
    {
        Vec3 toMonster = monster.transform.position - dollPosition;
        toMonster.y = 0f;
        float d = toMonster.magnitude;
        float near = closeRange * 0.5f;
        float w = closeRange <= 0f || d >= closeRange ? 0f : d <= near ? 1f : (closeRange - d) / (closeRange - near);
        if (w <= 0f || d < 1e-3f || chaseDirection.sqrMagnitude < 1e-8f)
        {
            acrossSide = 0;
            return chaseDirection;
        }
        Vec3 m = toMonster * (1f / d);
        var side = new Vec3(m.z, 0f, -m.x);
        Vec3 view = transform.forward;
        if (acrossSide == 0) acrossSide = side.x * view.x + side.z * view.z >= 0f ? 1 : -1;
        float lean = closeLean * (MathF.PI / 180f), pitch = closePitch * (MathF.PI / 180f);
        Vec3 across = side * (acrossSide * MathF.Cos(lean)) + m * MathF.Sin(lean);
        var close = new Vec3(across.x * MathF.Cos(pitch), -MathF.Sin(pitch), across.z * MathF.Cos(pitch));
        Vec3 chase = chaseDirection.normalized;
        return chase * (1f - w) + close * w;
    }

    /// <summary>
    /// The rotation itself when it looks no more than <paramref name="limit"/> degrees down, else the rotation with the
    /// same heading that looks exactly that far down (world up kept as up).
    /// </summary>
    public static Quat LimitPitch(Quat rotation, float limit)
    {
        Vec3 f = rotation * Vec3.forward;
        float horizontal = MathF.Sqrt(f.x * f.x + f.z * f.z);
        float pitch = MathF.Atan2(-f.y, horizontal) * (180f / MathF.PI);
        if (pitch <= limit || limit >= 90f) return rotation;
        // Straight down has no heading of its own: keep the camera's up as the heading then.
        Vec3 heading = horizontal > 1e-4f ? new Vec3(f.x, 0, f.z) * (1f / horizontal) : Flat(rotation * Vec3.up);
        float r = limit * (MathF.PI / 180f);
        var limited = new Vec3(heading.x * MathF.Cos(r), -MathF.Sin(r), heading.z * MathF.Cos(r));
        return Quat.LookRotation(limited, Vec3.up);
    }

    private static Vec3 Flat(Vec3 v)
    {
        float l = MathF.Sqrt(v.x * v.x + v.z * v.z);
        return l > 1e-6f ? new Vec3(v.x / l, 0, v.z / l) : Vec3.forward;
    }

    /// <summary>False suspends the chase (another owner drives the camera), true resumes it.</summary>
    public void MakeCameraStop(bool state) => working = state;
}
