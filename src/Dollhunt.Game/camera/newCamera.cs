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
/// the camera and the pivot waits where it was.
/// </remarks>
public sealed class newCamera : Component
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

    protected override void OnStart()
    {
        working = true;
        pivotPoint = transform.position;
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
        desiredRotDir = aim - transform.position;
        targetRotation = Quat.LookRotation(desiredRotDir, Vec3.up);
        transform.rotation = Quat.Lerp(transform.rotation, targetRotation, cameraRotSpeed * Time.physicsStepTime);

        transform.position = transform.position - transform.forward * cameraDistance;
    }

    /// <summary>False suspends the chase (another owner drives the camera), true resumes it.</summary>
    public void MakeCameraStop(bool state) => working = state;
}
