using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A spear a doll holds and throws. <see cref="ThrowSpear"/> lets it go: it flies along its −forward axis,
/// <see cref="SpearPower"/> per 60 Hz frame, until its first contact. A spear that strikes a collider tagged "Monster"
/// logs "spear monster", pushes the struck part, costs the monster a hit and rides on that part from then on; one
/// that strikes anything else sticks there. Either way it moves to layer 6 ("Spear"), which meets neither the monster
/// nor the dolls, so a spent spear hurts no one.
/// </summary>
/// <remarks>
/// The template holds the spear with its body and collider switched off while it sits in a hand, so it is a plain
/// part of the hand's tree and goes wherever the hand goes; the throw switches the body on (not kinematic, no
/// gravity) and then the collider, so the collider joins the spear's own body. The flight step is scaled
/// by frame time × 60, so a spear flies as far per second at any frame rate. A spear stuck in the monster loses its
/// body and its collider: it is carried by the part's transform and adds nothing to the puppet's physics. A spear
/// that strikes anything else keeps its body, made kinematic, so it stands where it struck.
/// </remarks>
public sealed class SpearController : Component
{
    public const string MonsterTag = "Monster";
    public const string MonsterHitLog = "spear monster";
    /// <summary>The layer of spent spears.</summary>
    public const int SpentLayer = 6;

    internal RigidBody? Body;
    private Collider? _collider;

    /// <summary>Metres flown per frame at 60 frames per second, along −forward.</summary>
    public float SpearPower = 0.5f;

    /// <summary>Impulse given to the struck part of the monster, N·s.</summary>
    public float SpearHit = 200f;

    /// <summary>A sound played at the throw (see the procedural clips); empty for none.</summary>
    public string ThrowClip = "throw";

    /// <summary>A sound played at the first contact; empty for none.</summary>
    public string HitClip = "hit";

    /// <summary>0 to 1.</summary>
    public float Volume = 0.8f;

    internal MonsterHealthCanvas? MonsterHealthCanvas;
    private bool _flying;
    private bool _stuckInMonster;
    // Where the flight has got to: frames come faster than physics steps, and each move must add to the last one
    // even when no step has carried the body there yet.
    private Vec3 _flightPosition;

    /// <summary>Metres flown per second.</summary>
    public float FlightSpeed => FrameRate.Amount(SpearPower, 1f);

    /// <summary>True while the spear flies.</summary>
    public bool IsFlying => _flying;

    /// <summary>True once the spear has struck the monster.</summary>
    public bool StuckInMonster => _stuckInMonster;

    protected override void OnCreate()
    {
        Body = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        MonsterHealthCanvas = Scene.FindObjectOfType<MonsterHealthCanvas>();
    }

    /// <summary>Lets the spear go from the hand: it flies on by itself from the next frame.</summary>
    public void ThrowSpear()
    {
        if (_flying || _stuckInMonster) return;
        Transform.SetParent(null, true);
        if (Body != null && !Body.IsDestroyed)
        {
            Body.IsKinematic = false;
            Body.UseGravity = false;
            Body.Enabled = true;
        }
        ActivateCollider();
        _flightPosition = Transform.Position;
        _flying = true;
        Play(ThrowClip);
    }

    private void ActivateCollider()
    {
        if (_collider != null) _collider.Enabled = true;
    }

    protected override void FrameTick()
    {
        if (!_flying || Body == null) return;
        _flightPosition -= Transform.Forward * FrameRate.Amount(SpearPower, Time.FrameTime);
        Body.MovePosition(_flightPosition);
    }

    protected override void OnContactBegin(Collision contact) => Strike(contact.Collider);

    private void Strike(Collider other)
    {
        bool wasFlying = _flying;
        _flying = false;
        GameObject.Layer = SpentLayer;
        if (other.Tag == MonsterTag)
        {
            if (_stuckInMonster) return;
            _stuckInMonster = true;
            Log.Write(MonsterHitLog);
            other.AttachedRigidbody?.AddForce(-SpearHit * Transform.Forward, ForceMode.Impulse);
            Weapons.MonsterHealthCanvas.Of(other.Transform, MonsterHealthCanvas)?.DecreaseHealthBy(GameObject);
            Transform.SetParent(other.Transform, true);
            if (_collider != null) _collider.Enabled = false;
            if (Body != null) Scene.Destroy(Body);
            Body = null;
            Play(HitClip);
            return;
        }
        if (!wasFlying) return;
        Transform.SetParent(other.Transform, true);
        // Stuck where it struck: its body stays, held still.
        if (Body != null) Body.IsKinematic = true;
        Play(HitClip);
    }

    private void Play(string clip)
    {
        if (!string.IsNullOrEmpty(clip)) Host.Audio.PlayOneShot(clip, Volume);
    }
}
