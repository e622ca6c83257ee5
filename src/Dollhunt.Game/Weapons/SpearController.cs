using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A spear a doll holds and throws. <see cref="ThrowSpear"/> lets it go: it flies along its −forward axis,
/// <see cref="spearPower"/> per 60 Hz frame, until its first contact. A spear that strikes a collider tagged "Monster"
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

    internal RigidBody? spearRb;
    private Collider? _collider;

    /// <summary>Metres flown per frame at 60 frames per second, along −forward.</summary>
    public float spearPower = 0.5f;

    /// <summary>Impulse given to the struck part of the monster, N·s.</summary>
    public float spearHit = 200f;

    /// <summary>A sound played at the throw (see the procedural clips); empty for none.</summary>
    public string throwClip = "throw";

    /// <summary>A sound played at the first contact; empty for none.</summary>
    public string hitClip = "hit";

    /// <summary>0 to 1.</summary>
    public float volume = 0.8f;

    internal MonsterHealthCanvas? monsterHealthCanvas;
    private bool aaa;
    private bool _stuckInMonster;
    // Where the flight has got to: frames come faster than physics steps, and each move must add to the last one
    // even when no step has carried the body there yet.
    private Vec3 _flightPosition;

    /// <summary>True while the spear flies.</summary>
    public bool IsFlying => aaa;

    /// <summary>True once the spear has struck the monster.</summary>
    public bool StuckInMonster => _stuckInMonster;

    protected override void OnCreate()
    {
        spearRb = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        monsterHealthCanvas = Scene.FindObjectOfType<MonsterHealthCanvas>();
    }

    /// <summary>Lets the spear go from the hand: it flies on by itself from the next frame.</summary>
    public void ThrowSpear()
    {
        if (aaa || _stuckInMonster) return;
        transform.SetParent(null, true);
        if (spearRb != null && !spearRb.IsDestroyed)
        {
            spearRb.isKinematic = false;
            spearRb.useGravity = false;
            spearRb.enabled = true;
        }
        ActivateCollider();
        _flightPosition = transform.position;
        aaa = true;
        Play(throwClip);
    }

    private void ActivateCollider()
    {
        if (_collider != null) _collider.enabled = true;
    }

    protected override void FrameTick()
    {
        if (!aaa || spearRb == null) return;
        _flightPosition -= transform.forward * FrameRate.Amount(spearPower, Time.frameTime);
        spearRb.MovePosition(_flightPosition);
    }

    protected override void OnContactBegin(Collision contact) => Strike(contact.collider);

    private void Strike(Collider other)
    {
        bool wasFlying = aaa;
        aaa = false;
        gameObject.layer = SpentLayer;
        if (other.tag == MonsterTag)
        {
            if (_stuckInMonster) return;
            _stuckInMonster = true;
            Log.Write(MonsterHitLog);
            other.attachedRigidbody?.AddForce(-spearHit * transform.forward, ForceMode.Impulse);
            monsterHealthCanvas?.DecreaseHealthBy(gameObject);
            transform.SetParent(other.transform, true);
            if (_collider != null) _collider.enabled = false;
            if (spearRb != null) Scene.Destroy(spearRb);
            spearRb = null;
            Play(hitClip);
            return;
        }
        if (!wasFlying) return;
        transform.SetParent(other.transform, true);
        // Stuck where it struck: its body stays, held still.
        if (spearRb != null) spearRb.isKinematic = true;
        Play(hitClip);
    }

    private void Play(string clip)
    {
        if (!string.IsNullOrEmpty(clip)) Host.Audio.PlayOneShot(clip, volume);
    }
}
