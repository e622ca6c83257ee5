using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Monster;

/// <summary>
/// An animated giant that picks up whatever tagged "Throwable" touches it: the object rides on its right foot,
/// goes to its right hand at the animation's <see cref="GrabObject"/> event and is thrown at its
/// <see cref="ThrowObject"/> event along <see cref="ThrowDirection"/> × <see cref="ThrowPower"/>.
/// </summary>
/// <remarks>
/// <para>The pick-up writes "hi" to the log, parents the object to <see cref="RightFoot"/> keeping its world pose,
/// makes its body kinematic and switches its collider off. A second "Throwable" touching the giant replaces the
/// held one; the first stays where it is attached.</para>
/// <para>The throw switches the object's collider back on: left off, a thrown object would fall through the floor
/// for ever. So that the throw does not end in an immediate second pick-up from the hand, the object just thrown
/// is not picked up again for <see cref="RegrabSeconds"/>. The giant's animation raises both events every cycle;
/// with nothing held they do nothing, and a thrown object is no longer held.</para>
/// </remarks>
public sealed class Giant : Component
{
    public const string ThrowableTag = "Throwable";
    public const string PickUpLogLine = "hi";

    public GameObject? ThrowingObject;
    public GameObject? RightHand;
    public GameObject? RightFoot;
    public Vec3 ThrowDirection;
    public float ThrowPower;
    /// <summary>Seconds after a throw during which the thrown object is not picked up again.</summary>
    public float RegrabSeconds = 1f;

    private GameObject? _lastThrown;
    private double _lastThrowTime = double.NegativeInfinity;

    protected override void OnContactBegin(Collision contact)
    {
        Collider other = contact.Collider;
        GameObject go = other.GameObject;
        if (!go.CompareTag(ThrowableTag)) return;
        if (go == _lastThrown && Time.Time - _lastThrowTime < RegrabSeconds) return;
        Log.Write(PickUpLogLine);
        ThrowingObject = go;
        go.Transform.SetParent(RightFoot?.Transform, keepWorldPose: true);
        RigidBody? body = go.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        other.Enabled = false;
    }

    /// <summary>Animation event: the held object goes from the foot to the hand.</summary>
    public void GrabObject()
    {
        if (ThrowingObject == null) return;
        ThrowingObject.Transform.SetParent(RightHand?.Transform, keepWorldPose: true);
    }

    /// <summary>Animation event: the held object is let go and pushed for one physics step.</summary>
    public void ThrowObject()
    {
        GameObject? thrown = ThrowingObject;
        if (thrown == null) return;
        thrown.Transform.SetParent(null, keepWorldPose: true);
        RigidBody? body = thrown.GetComponent<RigidBody>();
        Collider? collider = thrown.GetComponent<Collider>();
        if (collider != null) collider.Enabled = true;
        if (body != null)
        {
            body.IsKinematic = false;
            body.AddForce(ThrowDirection * ThrowPower, ForceMode.Force);
        }
        ThrowingObject = null;
        _lastThrown = thrown;
        _lastThrowTime = Time.Time;
    }
}
