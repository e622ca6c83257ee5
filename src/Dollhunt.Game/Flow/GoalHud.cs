using System.Globalization;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Monster;

namespace Dollhunt.Game.Flow;

/// <summary>
/// The goal on screen while a level plays: a short banner naming the side's goal, a counter (dolls left on the doll
/// side, bites "1 / 3" on the monster side), and on the monster side a pointer on the ground beside the monster and a
/// marker over the nearest doll still to bite. Everything here hides once a result is declared, the move hint too,
/// so the panels stand alone.
/// </summary>
/// <remarks>
/// It sits on the joystick canvas, which the level flow controller shows at the start. Texts change only when the
/// counts do; the pointer and the marker move every frame without allocating.
/// </remarks>
public sealed class GoalHud : Component
{
    public GameObject? hint;
    public Text? banner;
    public Text? goalLabel;
    /// <summary>Flat arrow on the ground that turns from the monster toward the nearest doll (monster side).</summary>
    public GameObject? pointer;
    /// <summary>Marker floating over the nearest doll (monster side), a <see cref="WorldSpaceUi"/>.</summary>
    public GameObject? dollMarker;

    public string dollSideBanner = "Survive! Walk into a gun and shoot the monster";
    /// <summary>{0}: how many dolls there are to bite.</summary>
    public string monsterSideBanner = "Bite all {0} dolls!";
    /// <summary>Seconds the banner stays, then it fades over the last half second.</summary>
    public float bannerSeconds = 4f;
    /// <summary>{0}: computer-controlled dolls still free on the doll side.</summary>
    public string dollsLeftFormat = "Dolls left: {0} + you";
    /// <summary>{0}: dolls thrown, {1}: dolls to throw.</summary>
    public string bitesFormat = "Bites {0} / {1}";
    /// <summary>How far from the monster's centre the ground pointer sits, metres.</summary>
    public float pointerDistance = 5f;
    /// <summary>Height of the marker over the doll's root, metres.</summary>
    public float markerHeight = 1.6f;
    /// <summary>Seconds between two plans of the way to the doll; in between the arrow follows the last plan.</summary>
    public float replanSeconds = 0.1f;

    private readonly NavPath way = new();
    private float replanIn;

    private GameManager? gameManager;
    private MonsterController? monster;
    private MonsterPlayerAnimator? biteRelay;
    private float bannerLeft;
    private int shownCount = -1;
    private bool ended;

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled()
    {
        if (gameManager == null) return;
        monster = !gameManager.DollSide ? gameManager.monsterPlayer?.GetComponentInChildren<MonsterController>(includeInactive: true) : null;
        biteRelay = null;
        bannerLeft = bannerSeconds;
        if (banner != null)
        {
            banner.text = gameManager.DollSide ? dollSideBanner : string.Format(CultureInfo.InvariantCulture, monsterSideBanner, gameManager.numberOfDolls);
            banner.gameObject.SetActive(true);
        }
        shownCount = -1;
        ended = false;
        pointer?.SetActive(false);
        dollMarker?.SetActive(false);
    }

    protected override void FrameTick()
    {
        if (gameManager == null || ended) return;
        if (gameManager.WinResult != LevelResult.None || gameManager.LoseResult != LevelResult.None)
        {
            End();
            return;
        }
        UpdateBanner();
        UpdateCount();
        if (monster != null) UpdatePointer();
    }

    private void End()
    {
        ended = true;
        hint?.SetActive(false);
        banner?.gameObject.SetActive(false);
        goalLabel?.gameObject.SetActive(false);
        pointer?.SetActive(false);
        dollMarker?.SetActive(false);
    }

    private void UpdateBanner()
    {
        if (banner == null || bannerLeft <= 0) return;
        bannerLeft -= Time.frameTime;
        float a = System.Math.Clamp(bannerLeft / 0.5f, 0f, 1f);
        banner.color = new Engine.Rendering.Color(banner.color.r, banner.color.g, banner.color.b, a);
        if (bannerLeft <= 0) banner.gameObject.SetActive(false);
    }

    private void UpdateCount()
    {
        if (goalLabel == null || gameManager == null) return;
        int dead = gameManager.numberOfDeadDolls;
        if (dead == shownCount) return;
        shownCount = dead;
        int total = gameManager.numberOfDolls;
        goalLabel.text = gameManager.DollSide
            ? string.Format(CultureInfo.InvariantCulture, dollsLeftFormat, System.Math.Max(0, total - dead))
            : string.Format(CultureInfo.InvariantCulture, bitesFormat, System.Math.Min(dead, total), total);
    }

    /// <summary>The nearest doll the monster has not bitten yet, or null when none is left.</summary>
    public GameObject? NearestDollToBite()
    {
        if (monster == null) return null;
        // The monster shows after this canvas at the start, so its bite relay is looked up once it is there.
        biteRelay ??= monster.GetComponentInChildren<MonsterPlayerAnimator>(includeInactive: true) ?? Scene.FindObjectOfType<MonsterPlayerAnimator>();
        Vec3 from = monster.transform.position;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < monster.dollTargets.Count; i++)
        {
            GameObject doll = monster.dollTargets[i];
            if (doll == null || !doll.activeInHierarchy) continue;
            if (biteRelay != null && biteRelay.IsBitten(i + 1)) continue;
            float d = (doll.transform.position - from).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = doll;
            }
        }
        return best;
    }

    /// <summary>
    /// Lays the arrow <see cref="pointerDistance"/> along the way the monster can walk to the doll (round a pillar,
    /// down a ramp), pointing along that way; where no way is known, straight at the doll.
    /// </summary>
    private void PlaceArrow(Vec3 from, Vec3 to)
    {
        replanIn -= Time.frameTime;
        if (replanIn <= 0f || way.Corners.Count < 2)
        {
            replanIn = replanSeconds;
            float clearance = monster != null ? monster.groundClearance : 0f;
            if (NavigationSurface.For(Scene).FindPath(from, to, way, clearance > 0f ? clearance : -1f) == NavPathStatus.Invalid) way.Clear();
        }
        // The walk starts where the monster is now; the plan's first corner is where it stood at the plan.
        Vec3 at = from, dir = to - from;
        float left = pointerDistance;
        for (int i = 1; i < way.Corners.Count; i++)
        {
            Vec3 leg = way.Corners[i] - at;
            leg.y = 0f;
            float legLength = leg.magnitude;
            if (legLength < 1e-3f) continue;
            dir = leg;
            if (legLength >= left || i == way.Corners.Count - 1)
            {
                at += leg * (MathF.Min(left, legLength) / legLength);
                left = 0f;
                break;
            }
            at += leg;
            left -= legLength;
        }
        dir.y = 0f;
        if (dir.sqrMagnitude < 1e-8f) return;
        dir = dir.normalized;
        if (left > 0f) at = from + dir * pointerDistance;
        pointer!.transform.position = new Vec3(at.x, at.y + 0.12f, at.z);
        pointer.transform.rotation = Quat.LookRotation(dir, Vec3.up);
    }

    private void UpdatePointer()
    {
        GameObject? doll = NearestDollToBite();
        if (doll == null || monster == null)
        {
            pointer?.SetActive(false);
            dollMarker?.SetActive(false);
            return;
        }
        Vec3 m = monster.transform.position;
        Vec3 d = doll.transform.position - m;
        d.y = 0;
        float length = d.magnitude;
        if (pointer != null)
        {
            // Close up the pointer would sit on the doll itself: the marker says enough then.
            bool show = length > pointerDistance + 1f;
            pointer.SetActive(show);
            if (show) PlaceArrow(m, doll.transform.position);
        }
        if (dollMarker != null)
        {
            dollMarker.SetActive(true);
            dollMarker.transform.position = doll.transform.position + Vec3.up * markerHeight;
        }
    }
}
