using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// The monster's health bar, drawn in the world above the monster and turned like the camera. The bar's fill is the
/// health itself: every hit takes 20 / <see cref="healthAmount"/> of a full bar, and the hit that leaves 0.05 or
/// less hides the bar and kills the monster (a weapon death with pin fall-off 10, a punch death with 0.08): the
/// hunter, or the player's monster on a bar marked <see cref="monsterIsPlayer"/>.
/// </summary>
/// <remarks>Hits after the death are ignored, so the monster dies once; nothing refills the bar.</remarks>
public sealed class MonsterHealthCanvas : Component
{
    private const float DeadBelow = 0.05f;
    private const float WeaponFalloff = 10f;
    private const float PunchFalloff = 0.08f;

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

    public bool MonsterIsDead => monsterIsDead;

    protected override void FrameTick()
    {
        if (cam == null) return;
        Quat r = cam.transform.rotation;
        transform.LookAt(transform.position + r * Vec3.forward, r * Vec3.up);
    }

    /// <summary>A bullet, a cannon ball or a spear touched the monster.</summary>
    public void DecreaseHealth()
    {
        if (!TakeHit()) return;
        if (monsterIsPlayer) monsterPlayer?.MonsterPlayerDies(WeaponFalloff);
        else monsterAI?.MonsterDies(WeaponFalloff);
    }

    /// <summary>The punching hazard touched the monster.</summary>
    public void DecreaseHealthWithPunch()
    {
        if (!TakeHit()) return;
        // The player's monster dies of a punch too (its bar has no hunter to tell), with the punch's fall-off.
        if (monsterIsPlayer) monsterPlayer?.MonsterPlayerDies(PunchFalloff);
        else monsterAI?.MonsterDies(PunchFalloff);
    }

    /// <summary>Takes one hit off the bar; true when this hit killed the monster.</summary>
    private bool TakeHit()
    {
        if (monsterIsDead || monsterHealthBar == null) return false;
        monsterHealthBar.fillAmount -= 20f / healthAmount;
        if (monsterHealthBar.fillAmount > DeadBelow) return false;
        monsterIsDead = true;
        mainImageCon?.SetActive(false);
        return true;
    }
}
