using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// The monster's health bar, drawn in the world above the monster and turned like the camera. The bar's fill is the
/// health itself: every hit takes 20 / <see cref="HealthAmount"/> of a full bar, and the hit that leaves 0.05 or
/// less hides the bar and kills the monster (a weapon death with pin fall-off 10, a punch death with 0.08): the
/// hunter, or the player's monster on a bar marked <see cref="MonsterIsPlayer"/>.
/// </summary>
/// <remarks>
/// Hits after the death are ignored, so the monster dies once; nothing refills the bar. Every hit shows: the monster
/// flashes (<see cref="HitFlash"/>), the bar blinks, and the lost share stays visible on <see cref="DrainBar"/> for
/// a moment before it drains away. The bar of the killing hit drains to empty before it hides. With
/// <see cref="FollowTarget"/> set the bar floats <see cref="HeightAboveTarget"/> above it (the monster's head), so it
/// stays over the monster whatever its body does.
/// </remarks>
public sealed class MonsterHealthCanvas : Component
{
    private const float DeadBelow = 0.05f;
    private const float WeaponFalloff = 10f;
    private const float PunchFalloff = 0.08f;
    private const float BlinkSeconds = 0.15f;

    /// <summary>The camera whose orientation the bar copies.</summary>
    public GameObject? Camera;

    /// <summary>The bar; its fill amount (0 to 1) is the monster's health.</summary>
    public Image? MonsterHealthBar;

    /// <summary>Health scale: a hit removes 20 / healthAmount of the bar (100: five hits).</summary>
    public float HealthAmount = 100f;

    /// <summary>The bar's container, hidden when the monster dies.</summary>
    public GameObject? HealthBar;

    public MonsterAI? MonsterAI;

    /// <summary>The player's monster, told of the death when <see cref="MonsterIsPlayer"/> is set.</summary>
    public MonsterController? MonsterPlayer;

    private bool _monsterIsDead;

    /// <summary>True on the bar of the player's monster: its death is reported to <see cref="MonsterPlayer"/>.</summary>
    public bool MonsterIsPlayer;

    /// <summary>The trailing bar behind the fill: it shows the share a hit took, then drains to the fill.</summary>
    public Image? DrainBar;

    /// <summary>Seconds the lost share stays before it drains.</summary>
    public float DrainDelay = 0.3f;

    /// <summary>Share of a full bar drained per second.</summary>
    public float DrainSpeed = 0.6f;

    /// <summary>The monster's flash; told of every hit.</summary>
    public HitFlash? HitFlash;

    /// <summary>The object the bar floats above (the monster's head); none keeps the bar where the level put it.</summary>
    public GameObject? FollowTarget;

    /// <summary>Metres above <see cref="FollowTarget"/>.</summary>
    public float HeightAboveTarget = 2f;

    private float _drainWait;
    private float _blinkLeft;
    private Color _fillColor;
    private bool _hideWhenDrained;

    public bool MonsterIsDead => _monsterIsDead;

    /// <summary>Hits taken since the level loaded, the ignored ones after death not counted.</summary>
    public int Hits { get; private set; }

    /// <summary>
    /// Raised for every hit that counts, with the projectile that struck (null for a punch or an unnamed hit): a
    /// measuring tool tells the player's hits from the computer dolls' by it.
    /// </summary>
    public event Action<GameObject?>? HitTaken;

    protected override void OnCreate()
    {
        if (MonsterHealthBar != null) _fillColor = MonsterHealthBar.Color;
        if (DrainBar != null && MonsterHealthBar != null) DrainBar.FillAmount = MonsterHealthBar.FillAmount;
    }

    protected override void FrameTick()
    {
        Drain();
        Blink();
    }

    protected override void LateFrameTick()
    {
        if (FollowTarget != null) Transform.Position = FollowTarget.Transform.Position + Vec3.Up * HeightAboveTarget;
        if (Camera == null) return;
        Quat r = Camera.Transform.Rotation;
        Transform.LookAt(Transform.Position + r * Vec3.Forward, r * Vec3.Up);
    }

    private void Drain()
    {
        if (MonsterHealthBar == null) return;
        float target = MonsterHealthBar.FillAmount;
        if (DrainBar != null && DrainBar.FillAmount > target)
        {
            if (_drainWait > 0f)
            {
                _drainWait -= Time.FrameTime;
                return;
            }
            DrainBar.FillAmount = System.Math.Max(target, DrainBar.FillAmount - DrainSpeed * Time.FrameTime);
            return;
        }
        if (_hideWhenDrained)
        {
            _hideWhenDrained = false;
            HealthBar?.SetActive(false);
        }
    }

    private void Blink()
    {
        if (_blinkLeft <= 0f || MonsterHealthBar == null) return;
        _blinkLeft -= Time.FrameTime;
        MonsterHealthBar.Color = _blinkLeft > 0f ? Color.White : _fillColor;
    }

    /// <summary>
    /// The health bar of the monster that <paramref name="part"/> belongs to: the first one found below the part's
    /// nearest ancestor that holds one; <paramref name="fallback"/> when none does. A level with several monsters
    /// needs this, since a projectile must hurt the monster it struck.
    /// </summary>
    public static MonsterHealthCanvas? Of(Transform part, MonsterHealthCanvas? fallback)
    {
        for (Transform? t = part; t != null; t = t.Parent)
        {
            MonsterHealthCanvas? own = t.GameObject.GetComponentInChildren<MonsterHealthCanvas>(includeInactive: true);
            if (own != null) return own;
        }
        return fallback;
    }

    /// <summary>A bullet, a cannon ball or a spear touched the monster.</summary>
    public void DecreaseHealth() => DecreaseHealthBy(null);

    /// <summary>As <see cref="DecreaseHealth"/>, naming the projectile that struck.</summary>
    public void DecreaseHealthBy(GameObject? projectile)
    {
        if (!TakeHit(projectile)) return;
        if (MonsterIsPlayer) MonsterPlayer?.MonsterPlayerDies(WeaponFalloff);
        else MonsterAI?.MonsterDies(WeaponFalloff);
    }

    /// <summary>The punching hazard touched the monster.</summary>
    public void DecreaseHealthWithPunch()
    {
        if (!TakeHit(null)) return;
        // The player's monster dies of a punch too (its bar has no hunter to tell), with the punch's fall-off.
        if (MonsterIsPlayer) MonsterPlayer?.MonsterPlayerDies(PunchFalloff);
        else MonsterAI?.MonsterDies(PunchFalloff);
    }

    /// <summary>Takes one hit off the bar; true when this hit killed the monster.</summary>
    private bool TakeHit(GameObject? projectile)
    {
        if (_monsterIsDead || MonsterHealthBar == null) return false;
        Hits++;
        HitTaken?.Invoke(projectile);
        if (DrainBar != null && DrainBar.FillAmount < MonsterHealthBar.FillAmount) DrainBar.FillAmount = MonsterHealthBar.FillAmount;
        MonsterHealthBar.FillAmount -= 20f / HealthAmount;
        _drainWait = DrainDelay;
        _blinkLeft = BlinkSeconds;
        MonsterHealthBar.Color = Color.White;
        HitFlash?.Flash();
        if (MonsterHealthBar.FillAmount > DeadBelow) return false;
        _monsterIsDead = true;
        // The bar goes once the killing hit has drained away; without a drain bar, at once.
        if (DrainBar != null && IsActiveAndEnabled) _hideWhenDrained = true;
        else HealthBar?.SetActive(false);
        return true;
    }
}
