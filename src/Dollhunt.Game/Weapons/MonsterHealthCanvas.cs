using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// The monster's health bar, drawn in the world above the monster and turned like the camera. The bar's fill is the
/// health itself: every hit takes 20 / <see cref="healthAmount"/> of a full bar, and the hit that leaves 0.05 or
/// less hides the bar and kills the monster (a weapon death with pin fall-off 10, a punch death with 0.08): the
/// hunter, or the player's monster on a bar marked <see cref="monsterIsPlayer"/>.
/// </summary>
/// <remarks>
/// Hits after the death are ignored, so the monster dies once; nothing refills the bar. Every hit shows: the monster
/// flashes (<see cref="hitFlash"/>), the bar blinks, and the lost share stays visible on <see cref="drainBar"/> for
/// a moment before it drains away. The bar of the killing hit drains to empty before it hides. With
/// <see cref="followTarget"/> set the bar floats <see cref="heightAboveTarget"/> above it (the monster's head), so it
/// stays over the monster whatever its body does.
/// </remarks>
public sealed class MonsterHealthCanvas : Component
{
    private const float DeadBelow = 0.05f;
    private const float WeaponFalloff = 10f;
    private const float PunchFalloff = 0.08f;
    private const float BlinkSeconds = 0.15f;

    /// <summary>The camera whose orientation the bar copies.</summary>
    public GameObject? cam;

    /// <summary>The bar; its fill amount (0 to 1) is the monster's health.</summary>
    public Image? monsterHealthBar;

    /// <summary>Health scale: a hit removes 20 / healthAmount of the bar (100: five hits).</summary>
    public float healthAmount = 100f;

    /// <summary>The bar's container, hidden when the monster dies.</summary>
    public GameObject? mainImageCon;

    public MonsterAI? monsterAI;

    /// <summary>The player's monster, told of the death when <see cref="monsterIsPlayer"/> is set.</summary>
    public MonsterController? monsterPlayer;

    private bool monsterIsDead;

    /// <summary>True on the bar of the player's monster: its death is reported to <see cref="monsterPlayer"/>.</summary>
    public bool monsterIsPlayer;

    /// <summary>The trailing bar behind the fill: it shows the share a hit took, then drains to the fill.</summary>
    public Image? drainBar;

    /// <summary>Seconds the lost share stays before it drains.</summary>
    public float drainDelay = 0.3f;

    /// <summary>Share of a full bar drained per second.</summary>
    public float drainSpeed = 0.6f;

    /// <summary>The monster's flash; told of every hit.</summary>
    public HitFlash? hitFlash;

    /// <summary>The object the bar floats above (the monster's head); none keeps the bar where the level put it.</summary>
    public GameObject? followTarget;

    /// <summary>Metres above <see cref="followTarget"/>.</summary>
    public float heightAboveTarget = 2f;

    private float _drainWait;
    private float _blinkLeft;
    private Color _fillColor;
    private bool _hideWhenDrained;

    public bool MonsterIsDead => monsterIsDead;

    /// <summary>Hits taken since the level loaded, the ignored ones after death not counted.</summary>
    public int Hits { get; private set; }

    /// <summary>
    /// Raised for every hit that counts, with the projectile that struck (null for a punch or an unnamed hit): a
    /// measuring tool tells the player's hits from the computer dolls' by it.
    /// </summary>
    public event Action<GameObject?>? HitTaken;

    protected override void OnCreate()
    {
        if (monsterHealthBar != null) _fillColor = monsterHealthBar.color;
        if (drainBar != null && monsterHealthBar != null) drainBar.fillAmount = monsterHealthBar.fillAmount;
    }

    protected override void FrameTick()
    {
        Drain();
        Blink();
    }

    protected override void LateFrameTick()
    {
        if (followTarget != null) transform.position = followTarget.transform.position + Vec3.up * heightAboveTarget;
        if (cam == null) return;
        Quat r = cam.transform.rotation;
        transform.LookAt(transform.position + r * Vec3.forward, r * Vec3.up);
    }

    private void Drain()
    {
        if (monsterHealthBar == null) return;
        float target = monsterHealthBar.fillAmount;
        if (drainBar != null && drainBar.fillAmount > target)
        {
            if (_drainWait > 0f)
            {
                _drainWait -= Time.frameTime;
                return;
            }
            drainBar.fillAmount = System.Math.Max(target, drainBar.fillAmount - drainSpeed * Time.frameTime);
            return;
        }
        if (_hideWhenDrained)
        {
            _hideWhenDrained = false;
            mainImageCon?.SetActive(false);
        }
    }

    private void Blink()
    {
        if (_blinkLeft <= 0f || monsterHealthBar == null) return;
        _blinkLeft -= Time.frameTime;
        monsterHealthBar.color = _blinkLeft > 0f ? Color.white : _fillColor;
    }

    /// <summary>A bullet, a cannon ball or a spear touched the monster.</summary>
    public void DecreaseHealth() => DecreaseHealthBy(null);

    /// <summary>As <see cref="DecreaseHealth"/>, naming the projectile that struck.</summary>
    public void DecreaseHealthBy(GameObject? projectile)
    {
        if (!TakeHit(projectile)) return;
        if (monsterIsPlayer) monsterPlayer?.MonsterPlayerDies(WeaponFalloff);
        else monsterAI?.MonsterDies(WeaponFalloff);
    }

    /// <summary>The punching hazard touched the monster.</summary>
    public void DecreaseHealthWithPunch()
    {
        if (!TakeHit(null)) return;
        // The player's monster dies of a punch too (its bar has no hunter to tell), with the punch's fall-off.
        if (monsterIsPlayer) monsterPlayer?.MonsterPlayerDies(PunchFalloff);
        else monsterAI?.MonsterDies(PunchFalloff);
    }

    /// <summary>Takes one hit off the bar; true when this hit killed the monster.</summary>
    private bool TakeHit(GameObject? projectile)
    {
        if (monsterIsDead || monsterHealthBar == null) return false;
        Hits++;
        HitTaken?.Invoke(projectile);
        if (drainBar != null && drainBar.fillAmount < monsterHealthBar.fillAmount) drainBar.fillAmount = monsterHealthBar.fillAmount;
        monsterHealthBar.fillAmount -= 20f / healthAmount;
        _drainWait = drainDelay;
        _blinkLeft = BlinkSeconds;
        monsterHealthBar.color = Color.white;
        hitFlash?.Flash();
        if (monsterHealthBar.fillAmount > DeadBelow) return false;
        monsterIsDead = true;
        // The bar goes once the killing hit has drained away; without a drain bar, at once.
        if (drainBar != null && isActiveAndEnabled) _hideWhenDrained = true;
        else mainImageCon?.SetActive(false);
        return true;
    }
}
