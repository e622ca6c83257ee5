using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;
using ViewCamera = Dollhunt.Engine.Rendering.Camera;

namespace Dollhunt.Game.Props;

/// <summary>
/// A trigger volume outside the play area that puts the player's doll back: when the doll's root body enters it,
/// the whole doll stands at <see cref="ResetPoint"/> again in its rest pose, still.
/// </summary>
/// <remarks>
/// <para>Only the root body of <see cref="DollPlayer"/> starts a reset: another doll, a loose part or a stray collider
/// on the player's layer does not, and the thirteen parts of a falling doll reset it once, not thirteen times.</para>
/// <para>Every part goes back to the pose it had relative to the doll when this volume was created (level load) and
/// leaves with zero velocity and zero spin: a doll that fell in does not arrive still falling and tangled.</para>
/// <para>With <see cref="InstantCameraUpdate"/> the camera drawn at that moment (looked up at the reset: the chase
/// camera appears only when the game starts) moves with the doll, keeping its offset from the root.</para>
/// </remarks>
public sealed class PlayerOutOfBounds : Component
{
    /// <summary>The player's doll: the object with the doll component that holds every part.</summary>
    public GameObject? DollPlayer;
    /// <summary>The doll's root body part; entering the volume with it resets the doll.</summary>
    public GameObject? DollRoot;
    public GameObject? ResetPoint;
    public bool InstantCameraUpdate;
    public ViewCamera? Camera;
    public bool CheckedTrigger;
    /// <summary>The doll's rigid bodies, in hierarchy order (collected at creation).</summary>
    public List<RigidBody> PlayerPhysics = new();

    private DollRestPose? _rest;

    /// <summary>How many times the doll has been put back in this level.</summary>
    public int ResetCount { get; private set; }

    protected override void OnCreate()
    {
        if (DollPlayer == null) return;
        _rest = new DollRestPose(DollPlayer);
        PlayerPhysics.AddRange(_rest.Bodies);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (CheckedTrigger || _rest == null || DollRoot == null || ResetPoint == null) return;
        if (other.AttachedRigidbody?.GameObject != DollRoot) return;
        CheckedTrigger = true;
        Reset();
        CheckedTrigger = false;
    }

    /// <summary>Puts the doll back at <see cref="ResetPoint"/> now.</summary>
    public void Reset()
    {
        if (_rest == null || DollRoot == null || ResetPoint == null) return;
        ViewCamera? view = ViewMath.FindActiveCamera(Scene) ?? Camera;
        Vec3 cameraOffset = view != null ? view.Transform.Position - DollRoot.Transform.Position : Vec3.Zero;
        _rest.PutBack(ResetPoint.Transform.Position);
        if (InstantCameraUpdate && view != null) view.Transform.Position = DollRoot.Transform.Position + cameraOffset;
        ResetCount++;
    }
}
