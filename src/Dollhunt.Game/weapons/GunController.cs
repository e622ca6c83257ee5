using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// The gun a doll carries: <see cref="ShootAtEnemy"/> is a five-second burst that launches bullets from the muzzle
/// (<see cref="gunOutput"/>) along its facing, silent for the first half second.
/// </summary>
/// <remarks>
/// The burst is a sequence hosted by the doll that started it, so stopping the doll's sequences ends it at once;
/// otherwise <see cref="EndShooting"/>, scheduled on the gun, ends it. The stop is per gun, not per burst.
/// Bullets come from a pool of at most <see cref="poolSize"/> copies of <see cref="bullet"/>, made as they are
/// first needed: a spent (inactive) one is launched again, and when all are in flight the one launched longest ago
/// is taken back. So a long fight creates no objects once the pool is full.
/// </remarks>
public sealed class GunController : Component
{
    private const float BurstSeconds = 5f;
    private static readonly Wait SilentStart = Wait.Seconds(0.5f);

    /// <summary>Seconds left until the next bullet; kept from one burst to the next.</summary>
    public float shootDelta;

    /// <summary>Seconds between bullets (rounded up to whole frames).</summary>
    public float shootTime = 0.5f;

    public Template? bullet;

    /// <summary>The muzzle: bullets start at its position with its rotation.</summary>
    public GameObject? gunOutput;

    private bool shooting;

    /// <summary>Most bullets this gun keeps; the pool grows to it and then reuses.</summary>
    public int poolSize = 16;

    private readonly List<GameObject> _pool = new();
    private readonly List<long> _launchedAt = new();
    private long _launches;

    /// <summary>True from the start of a burst until <see cref="EndShooting"/> runs.</summary>
    public bool Shooting => shooting;

    /// <summary>Bullets launched since the level loaded.</summary>
    public long ShotsFired => _launches;

    /// <summary>The bullets made so far (spent and in flight).</summary>
    public IReadOnlyList<GameObject> Bullets => _pool;

    /// <summary>A five-second burst; start it as a sequence of the doll that fires.</summary>
    public IEnumerator ShootAtEnemy()
    {
        shooting = true;
        Schedule(nameof(EndShooting), BurstSeconds);
        yield return SilentStart;
        while (shooting)
        {
            shootDelta -= Time.frameTime;
            if (shootDelta < 0f)
            {
                Fire();
                shootDelta = shootTime;
            }
            yield return null;
        }
    }

    private void EndShooting() => shooting = false;

    private void Fire()
    {
        if (bullet == null || gunOutput == null) return;
        Transform muzzle = gunOutput.transform;
        Vec3 position = muzzle.position;
        Quat rotation = muzzle.rotation;
        int slot = FreeSlot();
        if (slot < 0 && _pool.Count < System.Math.Max(1, poolSize))
        {
            _pool.Add(bullet.Instantiate(Scene, position, rotation));
            _launchedAt.Add(++_launches);
            return;
        }
        if (slot < 0) slot = OldestSlot();
        _launchedAt[slot] = ++_launches;
        GameObject shot = _pool[slot];
        if (shot.IsDestroyed)
        {
            _pool[slot] = bullet.Instantiate(Scene, position, rotation);
            return;
        }
        // Off and on again: a bullet still in flight leaves its triggers, and its launch sound plays again.
        shot.SetActive(false);
        BulletController? controller = shot.GetComponent<BulletController>();
        if (controller != null) controller.Launch(position, rotation);
        else shot.transform.SetPositionAndRotation(position, rotation);
        shot.SetActive(true);
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            GameObject go = _pool[i];
            if (go.IsDestroyed || !go.activeSelf) return i;
        }
        return -1;
    }

    private int OldestSlot()
    {
        int oldest = 0;
        for (int i = 1; i < _launchedAt.Count; i++)
        {
            if (_launchedAt[i] < _launchedAt[oldest]) oldest = i;
        }
        return oldest;
    }
}
