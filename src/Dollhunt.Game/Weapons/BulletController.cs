using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A projectile (a gun's bullet, a cannon's ball): it moves <see cref="BulletPower"/> metres along its facing on
/// every frame at 60 fps (the same speed at any frame rate), costs the monster a hit when it touches a collider tagged "Monster", bursts into
/// <see cref="ExplosionParticle"/> on whatever it touches, and switches itself off. Leaving a "Destroyer" volume
/// switches it off without a burst.
/// </summary>
/// <remarks>
/// A ball with an <see cref="ExplosionForce"/> also knocks the bodies around the hit away from it; a doll's parts
/// share one knock, as a single body of the doll's mass would take it.
/// Spent projectiles are switched off, never destroyed, so their owner can launch them again. A solid projectile
/// hits through its contacts; a trigger one through the solid colliders it enters (other triggers, such as pickups,
/// sensors and the "Destroyer" volumes, are not hits). Each projectile keeps one copy of its burst effect and
/// replays it, so hits create objects only the first time; a gun's bullets have theirs made with the gun's pool.
/// </remarks>
public sealed class BulletController : Component
{
    public const string MonsterTag = "Monster";
    public const string DestroyerTag = "Destroyer";

    internal RigidBody? Body;

    /// <summary>Metres moved along the forward axis per frame at 60 fps (scaled to the frame time, so per second it is 60 × this).</summary>
    public float BulletPower = 0.6f;

    /// <summary>Metres flown per second.</summary>
    public float FlightSpeed => FrameRate.Amount(BulletPower, 1f);

    /// <summary>The effect made where the projectile hits something.</summary>
    public Template? ExplosionParticle;

    /// <summary>The monster's health; when not set, the level's single active one at creation.</summary>
    public MonsterHealthCanvas? MonsterHealthCanvas;

    /// <summary>Impulse of the blast at its centre, N·s, falling off to 0 at <see cref="ExplosionRadius"/>; 0: no blast (a gun's bullet).</summary>
    public float ExplosionForce;

    /// <summary>Reach of the blast, metres.</summary>
    public float ExplosionRadius = 4f;

    /// <summary>Lift of the blast: its centre is taken this far below the hit point.</summary>
    public float ExplosionUpwards = 1f;

    private GameObject? _explosion;
    private List<Collider>? _blastColliders;
    private List<RigidBody>? _blastBodies;

    protected override void OnCreate()
    {
        if (MonsterHealthCanvas == null) MonsterHealthCanvas = Scene.FindObjectOfType<MonsterHealthCanvas>();
    }

    protected override void OnStart() => Body = GetComponent<RigidBody>();

    // Where the flight has got to. The moves add up here frame by frame: the body's own position changes only at the
    // physics steps, so a frame without a step would otherwise ask for the same move again and the flight would
    // follow the physics rate instead of the frame time.
    private Vec3 _flightPosition;
    private bool _inFlight;

    protected override void FrameTick()
    {
        if (Body == null) return;
        if (!_inFlight)
        {
            _flightPosition = Transform.Position;
            _inFlight = true;
        }
        _flightPosition += Transform.Forward * FrameRate.Amount(BulletPower, Time.FrameTime);
        Body.MovePosition(_flightPosition);
    }

    protected override void OnEnabled() => _inFlight = false;

    /// <summary>Places the projectile for a new flight (its owner switches it on afterwards).</summary>
    public void Launch(Vec3 position, Quat rotation)
    {
        _inFlight = false;
        Transform.SetPositionAndRotation(position, rotation);
        // A move asked for in its last flight would otherwise drag it back there at the next step.
        GetComponent<RigidBody>()?.MovePosition(position);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == DestroyerTag) GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsTrigger) Hit(other);
    }

    protected override void OnContactBegin(Collision contact) => Hit(contact.Collider);

    private void Hit(Collider other)
    {
        if (!GameObject.ActiveSelf) return;
        if (other.Tag == MonsterTag) Weapons.MonsterHealthCanvas.Of(other.Transform, MonsterHealthCanvas)?.DecreaseHealthBy(GameObject);
        Explode(Transform.Position);
        if (ExplosionForce > 0f) Blast(Transform.Position);
        GameObject.SetActive(false);
    }

    /// <summary>Knocks every dynamic body within reach away from the hit, each once however many colliders it has.</summary>
    private void Blast(Vec3 at)
    {
        _blastColliders ??= new List<Collider>(32);
        _blastBodies ??= new List<RigidBody>(16);
        Physics.OverlapSphere(at, ExplosionRadius, _blastColliders);
        _blastBodies.Clear();
        RigidBody? own = GetComponent<RigidBody>();
        foreach (Collider c in _blastColliders)
        {
            RigidBody? body = c.AttachedRigidbody;
            if (body == null || body == own || body.IsKinematic || _blastBodies.Contains(body)) continue;
            _blastBodies.Add(body);
            // A doll takes the blast as one body of its whole mass: every part the same velocity change. The full
            // impulse on each part sent the light feet and hands off far faster than the root, and the joints
            // pulling them back flung the whole doll out of the arena or through a floor (docs/weapons.md).
            if (body.GameObject.GetComponentInParent<Doll.DollBody>() is { } doll && doll.PartsMass > 0f)
                body.AddExplosionForce(ExplosionForce / doll.PartsMass, at, ExplosionRadius, ExplosionUpwards, ForceMode.VelocityChange);
            else body.AddExplosionForce(ExplosionForce, at, ExplosionRadius, ExplosionUpwards, ForceMode.Impulse);
        }
    }

    /// <summary>Makes the burst effect ahead of the first hit, switched off under <paramref name="store"/> (an inactive object).</summary>
    internal void MakeBurstIn(Transform store)
    {
        if (ExplosionParticle == null || _explosion != null) return;
        _explosion = ExplosionParticle.Instantiate(Scene, store);
        _explosion.SetActive(false);
    }

    private void Explode(Vec3 at)
    {
        if (ExplosionParticle == null) return;
        if (_explosion == null || _explosion.IsDestroyed)
        {
            _explosion = ExplosionParticle.Instantiate(Scene, at, Quat.Identity);
            return;
        }
        if (_explosion.Transform.Parent != null && !_explosion.Transform.Parent.GameObject.ActiveInHierarchy)
        {
            // Made ahead in its owner's store: its first burst takes it out as a root, where a burst made now would be.
            _explosion.Transform.SetParent(null, keepWorldPose: false);
            _explosion.Transform.SetPositionAndRotation(at, Quat.Identity);
            _explosion.SetActive(true);
            return;
        }
        // Off and on again replays it (its particles and sound start on enable).
        _explosion.SetActive(false);
        _explosion.Transform.SetPositionAndRotation(at, Quat.Identity);
        _explosion.SetActive(true);
    }
}
