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
    public GameObject? Hint;
    public Text? Banner;
    public Text? GoalLabel;
    /// <summary>Flat arrow on the ground that turns from the monster toward the nearest doll (monster side).</summary>
    public GameObject? Pointer;
    /// <summary>Marker floating over the nearest doll (monster side), a <see cref="WorldSpaceUi"/>.</summary>
    public GameObject? DollMarker;

    public string DollSideBanner = "Survive! Walk into a gun and shoot the monster";
    /// <summary>{0}: how many dolls there are to bite.</summary>
    public string MonsterSideBanner = "Bite all {0} dolls!";
    /// <summary>Seconds the banner stays, then it fades over the last half second.</summary>
    public float BannerSeconds = 4f;
    /// <summary>{0}: computer-controlled dolls still free on the doll side.</summary>
    public string DollsLeftFormat = "Dolls left: {0} + you";
    /// <summary>{0}: dolls thrown, {1}: dolls to throw.</summary>
    public string BitesFormat = "Bites {0} / {1}";
    /// <summary>How far from the monster's centre the ground pointer sits, metres.</summary>
    public float PointerDistance = 5f;
    /// <summary>Height of the marker over the doll's root, metres.</summary>
    public float MarkerHeight = 1.6f;
    /// <summary>Seconds between two plans of the way to the doll; in between the arrow follows the last plan.</summary>
    public float ReplanSeconds = 0.1f;

    private readonly NavPath _way = new();
    private float _replanIn;

    private GameManager? _gameManager;
    private MonsterController? _monster;
    private MonsterPlayerAnimator? _biteRelay;
    private float _bannerLeft;
    private int _shownCount = -1;
    private bool _ended;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled()
    {
        if (_gameManager == null) return;
        _monster = !_gameManager.DollSide ? _gameManager.MonsterPlayer?.GetComponentInChildren<MonsterController>(includeInactive: true) : null;
        _biteRelay = null;
        _bannerLeft = BannerSeconds;
        if (Banner != null)
        {
            Banner.Content = _gameManager.DollSide ? DollSideBanner : string.Format(CultureInfo.InvariantCulture, MonsterSideBanner, _gameManager.NumberOfDolls);
            Banner.GameObject.SetActive(true);
        }
        _shownCount = -1;
        _ended = false;
        Pointer?.SetActive(false);
        DollMarker?.SetActive(false);
    }

    protected override void FrameTick()
    {
        if (_gameManager == null || _ended) return;
        if (_gameManager.WinResult != LevelResult.None || _gameManager.LoseResult != LevelResult.None)
        {
            End();
            return;
        }
        UpdateBanner();
        UpdateCount();
        if (_monster != null) UpdatePointer();
    }

    private void End()
    {
        _ended = true;
        Hint?.SetActive(false);
        Banner?.GameObject.SetActive(false);
        GoalLabel?.GameObject.SetActive(false);
        Pointer?.SetActive(false);
        DollMarker?.SetActive(false);
    }

    private void UpdateBanner()
    {
        if (Banner == null || _bannerLeft <= 0) return;
        _bannerLeft -= Time.FrameTime;
        float a = System.Math.Clamp(_bannerLeft / 0.5f, 0f, 1f);
        Banner.Color = new Engine.Rendering.Color(Banner.Color.R, Banner.Color.G, Banner.Color.B, a);
        if (_bannerLeft <= 0) Banner.GameObject.SetActive(false);
    }

    private void UpdateCount()
    {
        if (GoalLabel == null || _gameManager == null) return;
        int dead = _gameManager.NumberOfDeadDolls;
        if (dead == _shownCount) return;
        _shownCount = dead;
        int total = _gameManager.NumberOfDolls;
        GoalLabel.Content = _gameManager.DollSide
            ? string.Format(CultureInfo.InvariantCulture, DollsLeftFormat, System.Math.Max(0, total - dead))
            : string.Format(CultureInfo.InvariantCulture, BitesFormat, System.Math.Min(dead, total), total);
    }

    /// <summary>The nearest doll the monster may still bite (not bitten, not taken by an ally), or null when none is left.</summary>
    public GameObject? NearestDollToBite()
    {
        if (_monster == null) return null;
        // The monster shows after this canvas at the start, so its bite relay is looked up once it is there.
        _biteRelay ??= _monster.GetComponentInChildren<MonsterPlayerAnimator>(includeInactive: true) ?? Scene.FindObjectOfType<MonsterPlayerAnimator>();
        Vec3 from = _monster.Transform.Position;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _monster.DollTargets.Count; i++)
        {
            GameObject doll = _monster.DollTargets[i];
            if (doll == null || !doll.ActiveInHierarchy) continue;
            if (_biteRelay != null && _biteRelay.IsTaken(i + 1)) continue;
            float d = (doll.Transform.Position - from).SqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = doll;
            }
        }
        return best;
    }

    /// <summary>
    /// Lays the arrow <see cref="PointerDistance"/> along the way the monster can walk to the doll (round a pillar,
    /// down a ramp), pointing along that way; where no way is known, straight at the doll.
    /// </summary>
    private void PlaceArrow(Vec3 from, Vec3 to)
    {
        _replanIn -= Time.FrameTime;
        if (_replanIn <= 0f || _way.Corners.Count < 2)
        {
            _replanIn = ReplanSeconds;
            float clearance = _monster != null ? _monster.GroundClearance : 0f;
            if (NavigationSurface.For(Scene).FindPath(from, to, _way, clearance > 0f ? clearance : -1f) == NavPathStatus.Invalid) _way.Clear();
        }
        // The walk starts where the monster is now; the plan's first corner is where it stood at the plan.
        Vec3 at = from, dir = to - from;
        float left = PointerDistance;
        for (int i = 1; i < _way.Corners.Count; i++)
        {
            Vec3 leg = _way.Corners[i] - at;
            leg.Y = 0f;
            float legLength = leg.Magnitude;
            if (legLength < 1e-3f) continue;
            dir = leg;
            if (legLength >= left || i == _way.Corners.Count - 1)
            {
                at += leg * (MathF.Min(left, legLength) / legLength);
                left = 0f;
                break;
            }
            at += leg;
            left -= legLength;
        }
        dir.Y = 0f;
        if (dir.SqrMagnitude < 1e-8f) return;
        dir = dir.Normalized;
        if (left > 0f) at = from + dir * PointerDistance;
        Pointer!.Transform.Position = new Vec3(at.X, at.Y + 0.12f, at.Z);
        Pointer.Transform.Rotation = Quat.LookRotation(dir, Vec3.Up);
    }

    private void UpdatePointer()
    {
        GameObject? doll = NearestDollToBite();
        if (doll == null || _monster == null)
        {
            Pointer?.SetActive(false);
            DollMarker?.SetActive(false);
            return;
        }
        Vec3 m = _monster.Transform.Position;
        Vec3 d = doll.Transform.Position - m;
        d.Y = 0;
        float length = d.Magnitude;
        if (Pointer != null)
        {
            // Close up the pointer would sit on the doll itself: the marker says enough then.
            bool show = length > PointerDistance + 1f;
            Pointer.SetActive(show);
            if (show) PlaceArrow(m, doll.Transform.Position);
        }
        if (DollMarker != null)
        {
            DollMarker.SetActive(true);
            DollMarker.Transform.Position = doll.Transform.Position + Vec3.Up * MarkerHeight;
        }
    }
}
