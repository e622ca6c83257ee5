using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A projectile (a gun's bullet, a cannon's ball): it moves <see cref="bulletPower"/> metres along its facing on
/// every frame at 60 fps (the same speed at any frame rate), costs the monster a hit when it touches a collider tagged "Monster", bursts into
/// <see cref="explosionParticle"/> on whatever it touches, and switches itself off. Leaving a "Destroyer" volume
/// switches it off without a burst.
/// </summary>
/// <remarks>
/// A ball with an <see cref="explosionForce"/> also knocks the bodies around the hit away from it.
/// Spent projectiles are switched off, never destroyed, so their owner can launch them again. A solid projectile
/// hits through its contacts; a trigger one through the solid colliders it enters (other triggers, such as pickups,
/// sensors and the "Destroyer" volumes, are not hits). Each projectile keeps one copy of its burst effect and
/// replays it, so hits create objects only the first time.
/// </remarks>
public sealed class BulletController : Component
{
    public const string MonsterTag = "Monster";
    public const string DestroyerTag = "Destroyer";

    internal RigidBody? bulletRb;

    /// <summary>Metres moved along the forward axis per frame at 60 fps (scaled to the frame time, so per second it is 60 × this).</summary>
    public float bulletPower = 0.6f;

    /// <summary>The effect made where the projectile hits something.</summary>
    public Template? explosionParticle;

    /// <summary>The monster's health; when not set, the level's single active one at creation.</summary>
    public MonsterHealthCanvas? monsterHealthCanvas;

    /// <summary>Impulse of the blast at its centre, N·s, falling off to 0 at <see cref="explosionRadius"/>; 0: no blast (a gun's bullet).</summary>
    public float explosionForce;

    /// <summary>Reach of the blast, metres.</summary>
    public float explosionRadius = 4f;

    /// <summary>Lift of the blast: its centre is taken this far below the hit point.</summary>
    public float explosionUpwards = 1f;

    private GameObject? _explosion;
    private List<Collider>? _blastColliders;
    private List<RigidBody>? _blastBodies;

    protected override void OnCreate()
    {
        if (monsterHealthCanvas == null) monsterHealthCanvas = Scene.FindObjectOfType<MonsterHealthCanvas>();
    }

    protected override void OnStart() => bulletRb = GetComponent<RigidBody>();

    // Where the flight has got to. The moves add up here frame by frame: the body's own position changes only at the
    // physics steps, so a frame without a step would otherwise ask for the same move again and the flight would
    // follow the physics rate instead of the frame time.
    private Vec3 _flightPosition;
    private bool _inFlight;

    protected override void FrameTick()
    {
        if (bulletRb == null) return;
        if (!_inFlight)
        {
            _flightPosition = transform.position;
            _inFlight = true;
        }
        _flightPosition += transform.forward * FrameRate.Amount(bulletPower, Time.frameTime);
        bulletRb.MovePosition(_flightPosition);
    }

    protected override void OnEnabled() => _inFlight = false;

    /// <summary>Places the projectile for a new flight (its owner switches it on afterwards).</summary>
    public void Launch(Vec3 position, Quat rotation)
    {
        _inFlight = false;
        transform.SetPositionAndRotation(position, rotation);
        // A move asked for in its last flight would otherwise drag it back there at the next step.
        GetComponent<RigidBody>()?.MovePosition(position);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.tag == DestroyerTag) gameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.isTrigger) Hit(other);
    }

    protected override void OnContactBegin(Collision contact) => Hit(contact.collider);

    private void Hit(Collider other)
    {
        if (!gameObject.activeSelf) return;
        if (other.tag == MonsterTag) monsterHealthCanvas?.DecreaseHealthBy(gameObject);
        Explode(transform.position);
        if (explosionForce > 0f) Blast(transform.position);
        gameObject.SetActive(false);
    }

    /// <summary>Knocks every dynamic body within reach away from the hit, each once however many colliders it has.</summary>
    private void Blast(Vec3 at)
    {
        _blastColliders ??= new List<Collider>(32);
        _blastBodies ??= new List<RigidBody>(16);
        Physics.OverlapSphere(at, explosionRadius, _blastColliders);
        _blastBodies.Clear();
        RigidBody? own = GetComponent<RigidBody>();
        foreach (Collider c in _blastColliders)
        {
            RigidBody? body = c.attachedRigidbody;
            if (body == null || body == own || body.isKinematic || _blastBodies.Contains(body)) continue;
            _blastBodies.Add(body);
            body.AddExplosionForce(explosionForce, at, explosionRadius, explosionUpwards, ForceMode.Impulse);
        }
    }

    private void Explode(Vec3 at)
    {
        if (explosionParticle == null) return;
        if (_explosion == null || _explosion.IsDestroyed)
        {
            _explosion = explosionParticle.Instantiate(Scene, at, Quat.identity);
            return;
        }
        // Off and on again replays it (its particles and sound start on enable).
        _explosion.SetActive(false);
        _explosion.transform.SetPositionAndRotation(at, Quat.identity);
        _explosion.SetActive(true);
    }
}
