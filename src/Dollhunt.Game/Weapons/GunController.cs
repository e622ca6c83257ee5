using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// The gun a doll carries: <see cref="ShootAtEnemy"/> is a five-second burst that launches bullets from the muzzle
/// (<see cref="GunOutput"/>), silent for the first half second. They fly where the carrying doll aims
/// (<see cref="Aim"/>), or along the muzzle's facing for a gun nobody carries.
/// </summary>
/// <remarks>
/// The burst is a sequence hosted by the doll that started it, so stopping the doll's sequences ends it at once;
/// otherwise <see cref="EndShooting"/>, scheduled on the gun, ends it 5 seconds after the start. A new burst
/// cancels the stop of an earlier one, so a second gun taken during a burst fires its own full five seconds.
/// Bullets come from a pool of <see cref="PoolSize"/> copies of <see cref="Bullet"/>, all made when the gun is first
/// shown (its creation: the doll takes its first gun pickup) and kept switched off, with their hit effects, under an
/// inactive child of the gun: a gun that made them on its first shots built objects through its first burst. The
/// pickup rather than the level load is the place: every doll holds a hidden gun (the horde over a hundred) and only
/// a few are ever taken, while one pool costs the pickup's frame a small part of its budget. A spent (inactive)
/// bullet is launched again; when all are in flight a new one is made, so a pool that runs out still fires. A bullet
/// in flight is never pulled back to the muzzle.
/// </remarks>
public sealed class GunController : Component
{
    private const float BurstSeconds = 5f;
    private static readonly Wait SilentStart = Wait.Seconds(0.5f);

    /// <summary>Seconds left until the next bullet; kept from one burst to the next.</summary>
    public float ShootDelta;

    /// <summary>Seconds between bullets (rounded up to whole frames).</summary>
    public float ShootTime = 0.5f;

    public Template? Bullet;

    /// <summary>The muzzle: bullets start at its position with its rotation.</summary>
    public GameObject? GunOutput;

    private bool _shooting;

    /// <summary>The doll carrying the gun; it sets this at creation.</summary>
    internal IWeaponAim? Aim;

    /// <summary>Room kept for this many bullets; the pool grows past it when more are in the air at once.</summary>
    public int PoolSize = 16;

    private List<GameObject> _pool = new();
    private long _launches;

    // Holds the bullets not yet launched: switched off, so they run no hooks and hold no physics body until then.
    private GameObject? _store;

    /// <summary>True from the start of a burst until <see cref="EndShooting"/> runs.</summary>
    public bool Shooting => _shooting;

    /// <summary>Bullets launched since the level loaded.</summary>
    public long ShotsFired => _launches;

    /// <summary>Bullets this gun has created, those made up front included.</summary>
    public int BulletsMade { get; private set; }

    /// <summary>The gun's bullets: waiting in the pool, spent, and in flight.</summary>
    public IReadOnlyList<GameObject> Bullets => _pool;

    /// <summary>A five-second burst; start it as a sequence of the doll that fires.</summary>
    public IEnumerator ShootAtEnemy()
    {
        _shooting = true;
        CancelScheduled(nameof(EndShooting));
        Schedule(nameof(EndShooting), BurstSeconds);
        yield return SilentStart;
        while (_shooting)
        {
            ShootDelta -= Time.FrameTime;
            if (ShootDelta < 0f && (Aim == null || Aim.ReadyToFire))
            {
                Fire();
                ShootDelta = ShootTime;
            }
            yield return null;
        }
    }

    private void EndShooting() => _shooting = false;

    protected override void OnCreate()
    {
        _pool = new List<GameObject>(System.Math.Max(1, PoolSize));
        if (Bullet == null || PoolSize <= 0) return;
        _store = new GameObject(Scene, "Bullets", active: false);
        _store.Transform.SetParent(Transform, keepWorldPose: false);
        for (int i = 0; i < PoolSize; i++)
        {
            // Switched off as well, so it reads as a spent bullet: ActiveSelf is true only in flight.
            GameObject bullet = Bullet.Instantiate(Scene, _store.Transform);
            bullet.SetActive(false);
            bullet.GetComponent<BulletController>()?.MakeBurstIn(_store.Transform);
            _pool.Add(bullet);
        }
        BulletsMade += PoolSize;
    }

    private void Fire()
    {
        if (Bullet == null || GunOutput == null) return;
        Transform muzzle = GunOutput.Transform;
        Vec3 position = muzzle.Position;
        _launches++;
        int slot = FreeSlot();
        bool made = slot < 0 || _pool[slot].IsDestroyed || IsStored(_pool[slot]);
        GameObject shot;
        if (slot >= 0 && made && !_pool[slot].IsDestroyed)
        {
            // Its first flight: out of the store as a root, where a bullet made now would have been created.
            shot = _pool[slot];
            shot.Transform.SetParent(null, keepWorldPose: false);
            shot.Transform.SetPositionAndRotation(position, muzzle.Rotation);
            shot.SetActive(true);
        }
        else if (made)
        {
            BulletsMade++;
            shot = Bullet.Instantiate(Scene, position, muzzle.Rotation);
        }
        else shot = _pool[slot];
        if (slot < 0) _pool.Add(shot);
        else _pool[slot] = shot;
        BulletController? controller = shot.GetComponent<BulletController>();
        Quat rotation = Aim != null ? Quat.LookRotation(Aim.ShotDirection(position, controller?.FlightSpeed ?? 0f), Vec3.Up) : muzzle.Rotation;
        if (made)
        {
            // A new bullet takes its first step on its first frame, along the facing it is given now.
            shot.Transform.Rotation = rotation;
            return;
        }
        if (controller != null) controller.Launch(position, rotation);
        else shot.Transform.SetPositionAndRotation(position, rotation);
        // Its launch sound plays on enable.
        shot.SetActive(true);
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            GameObject go = _pool[i];
            if (go.IsDestroyed || !go.ActiveSelf || IsStored(go)) return i;
        }
        return -1;
    }

    private bool IsStored(GameObject go) => _store != null && go.Transform.Parent == _store.Transform;
}
