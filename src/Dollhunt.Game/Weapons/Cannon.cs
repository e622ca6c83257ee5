using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A cannon that fires balls from a pool along its muzzle's forward axis while a doll mans it.
/// <see cref="CreateBullets"/> (at game start) makes <see cref="TotalNumberOfBullets"/> switched-off balls;
/// <see cref="CannonShoots"/>, a sequence hosted by whoever mans the cannon, fires the next ball of the pool every
/// <see cref="ShootTime"/> seconds (rounded up to whole frames) until <see cref="StopThemAll"/>.
/// </summary>
/// <remarks>
/// The balls are fired in cyclic order. A ball whose turn comes while it is still in flight is left to finish its
/// flight: a new ball is made and put into the cycle at that place, so the pool grows instead of snatching a ball
/// back to the muzzle. Each shot replays <see cref="MuzzleFlash"/> (its particles and sound start on enable).
/// </remarks>
public sealed class Cannon : Component
{
    /// <summary>Seconds left until the next shot; kept from one firing to the next.</summary>
    public float ShootDelta;

    /// <summary>Seconds between shots.</summary>
    public float ShootTime = 0.3f;

    /// <summary>The muzzle: balls leave from its position along its forward axis.</summary>
    public GameObject? CannonOutput;

    private int _currentBulletIndex;

    /// <summary>Balls made at game start.</summary>
    public int TotalNumberOfBullets = 8;

    internal List<RigidBody> InstantiatedBullets = new();
    internal GameObject? BulletInstantiated;

    /// <summary>The ball template; it carries <see cref="BulletController"/>.</summary>
    public Template? Bullet;

    /// <summary>An effect switched off and on at every shot (flash, smoke, the cannon's sound); optional.</summary>
    public GameObject? MuzzleFlash;

    private bool _shooting;
    private int _inCycle;

    /// <summary>True from the start of a firing until <see cref="StopThemAll"/>.</summary>
    public bool Shooting => _shooting;

    /// <summary>The pool's balls in firing order.</summary>
    public IReadOnlyList<RigidBody> Balls => InstantiatedBullets;

    /// <summary>Index in <see cref="Balls"/> of the next ball to fire.</summary>
    public int CurrentBulletIndex => _currentBulletIndex;

    /// <summary>Shots fired since the level loaded.</summary>
    public int ShotsFired { get; private set; }

    protected override void OnCreate() => InstantiatedBullets = new List<RigidBody>(System.Math.Max(0, TotalNumberOfBullets));

    /// <summary>Loads the pool; called for every cannon when the game starts. A second call adds another set.</summary>
    public void CreateBullets()
    {
        if (TotalNumberOfBullets <= 0 || Bullet == null || CannonOutput == null) return;
        for (int i = 0; i < TotalNumberOfBullets; i++) InstantiatedBullets.Add(MakeBall());
        if (_inCycle == 0) _inCycle = TotalNumberOfBullets;
    }

    private RigidBody MakeBall()
    {
        Transform muzzle = CannonOutput!.Transform;
        Vec3 forward = muzzle.Forward;
        Quat facing = forward.SqrMagnitude > 1e-12f ? Quat.LookRotation(forward, Vec3.Up) : muzzle.Rotation;
        BulletInstantiated = Bullet!.Instantiate(Scene, muzzle.Position, facing);
        BulletInstantiated.SetActive(false);
        return BulletInstantiated.GetComponent<RigidBody>() ?? BulletInstantiated.AddComponent<RigidBody>();
    }

    /// <summary>Fires until <see cref="StopThemAll"/>; start it as a sequence of the doll that mans the cannon.</summary>
    public IEnumerator CannonShoots()
    {
        _shooting = true;
        while (_shooting)
        {
            ShootDelta -= Time.FrameTime;
            if (ShootDelta < 0f)
            {
                // An empty pool (never loaded) ends the firing at the first shot that falls due.
                if (_inCycle == 0) yield break;
                Fire();
                ShootDelta = ShootTime;
                _currentBulletIndex = _currentBulletIndex + 1 > _inCycle - 1 ? 0 : _currentBulletIndex + 1;
            }
            yield return null;
        }
    }

    /// <summary>Ends the firing at its next step.</summary>
    public void StopThemAll() => _shooting = false;

    private void Fire()
    {
        if (_currentBulletIndex >= _inCycle) _currentBulletIndex = 0;
        RigidBody ball = InstantiatedBullets[_currentBulletIndex];
        if (ball.IsDestroyed || ball.GameObject.ActiveSelf)
        {
            // Still in flight (or gone): a new ball takes this place in the cycle.
            ball = MakeBall();
            InstantiatedBullets.Insert(_currentBulletIndex, ball);
            _inCycle++;
        }
        Transform muzzle = CannonOutput!.Transform;
        GameObject go = ball.GameObject;
        BulletController? projectile = go.GetComponent<BulletController>();
        if (projectile != null) projectile.Launch(muzzle.Position, muzzle.Rotation);
        else go.Transform.SetPositionAndRotation(muzzle.Position, muzzle.Rotation);
        go.SetActive(true);
        ShotsFired++;
        if (MuzzleFlash != null)
        {
            MuzzleFlash.SetActive(false);
            MuzzleFlash.SetActive(true);
        }
    }
}
