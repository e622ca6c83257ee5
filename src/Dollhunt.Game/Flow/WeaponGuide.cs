using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Flow;

/// <summary>
/// A short hint over each kind of weapon or hazard the first time the player's character comes near one on this save:
/// gun, spear, cannon, yellow post, punching glove, wall. The banner at the start names only the goal; this tells what
/// each thing does where the player meets it.
/// </summary>
/// <remarks>
/// A kind counts as met once its hint has shown ("GuideSeen.Gun" and so on in the progress store), so a new save
/// sees every hint once and an old one none again. The things are gathered when the canvas appears (the game's
/// start, with the chosen side's objects active); one hint shows at a time, the next waits for it to end. The texts
/// are level data, one for each side, since a gun helps the doll side and threatens the monster side.
/// </remarks>
public sealed class WeaponGuide : Component
{
    /// <summary>The hint shown over the thing: a <see cref="WorldSpaceUi"/> object, inactive until a meeting.</summary>
    public WorldSpaceUi? Bubble;
    public Text? Label;
    [Dollhunt.Engine.Levels.Positive] public float MeetDistance = 7f;
    [Dollhunt.Engine.Levels.Positive] public float ShowSeconds = 5f;
    /// <summary>Metres above the thing the hint floats.</summary>
    public float Height = 3f;

    public string GunHint = "Gun: walk into it to fire a 5 s burst where you head";
    public string SpearHint = "Spear: walk into it, then let go to throw it where you face";
    public string CannonHint = "Cannon: step onto the glowing ring to fire it for 3 s";
    public string PostHint = "Yellow post: the monster drops the doll it carries here";
    public string GloveHint = "Punching glove: it hits the monster once, hard";
    public string WallHint = "Padded wall: it throws the monster back";
    public string GunHintMonster = "Gun: a doll that reaches it shoots you. Bite it first";
    public string SpearHintMonster = "Spear: a doll that takes it throws it at you";
    public string CannonHintMonster = "Cannon: a doll on its ring fires at you";
    public string PostHintMonster = "Yellow post: it knocks you back and you drop the doll";
    public string GloveHintMonster = "Punching glove: it costs you a hit. Go round it";
    public string WallHintMonster = "Padded wall: it throws you back";

    private readonly List<(GuideKind Kind, Transform At)> _things = new();
    private GameManager? _gameManager;
    private Transform? _player;
    private float _left;

    /// <summary>The kind whose hint shows now, or null.</summary>
    public GuideKind? Showing { get; private set; }

    public static string SeenKey(GuideKind kind) => "GuideSeen." + kind;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled()
    {
        Bubble?.GameObject.SetActive(false);
        Showing = null;
        _things.Clear();
        if (_gameManager == null) return;
        bool doll = _gameManager.DollSide;
        _player = doll
            ? _gameManager.DollPlayer?.GetComponentInChildren<DollController>(includeInactive: true)?.Root?.Transform
            : _gameManager.MonsterPlayer?.GetComponentInChildren<MonsterController>(includeInactive: true)?.Transform;
        foreach (GameObject go in Scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            GuideKind? kind = go.Tag switch
            {
                "Gun" => GuideKind.Gun,
                "Spear" => GuideKind.Spear,
                "Cannon" => GuideKind.Cannon,
                _ => go.GetComponent<MonsterHitter>() != null ? GuideKind.Post
                    : go.GetComponent<MonsterKillers>() != null ? GuideKind.Glove
                    : go.GetComponent<WallDefender>() != null ? GuideKind.Wall
                    : null,
            };
            if (kind is { } k && !Preferences.HasKey(SeenKey(k))) _things.Add((k, go.Transform));
        }
    }

    protected override void FrameTick()
    {
        if (Showing != null)
        {
            _left -= Time.FrameTime;
            if (_left <= 0f || _gameManager is { InPlay: false }) Hide();
            return;
        }
        if (_player == null || _gameManager is not { InPlay: true }) return;
        Vec3 p = _player.Position;
        float near = MeetDistance * MeetDistance;
        for (int i = 0; i < _things.Count; i++)
        {
            (GuideKind kind, Transform at) = _things[i];
            if (at.GameObject.IsDestroyed || !at.GameObject.ActiveInHierarchy) continue;
            if ((at.Position - p).SqrMagnitude > near) continue;
            Show(kind, at);
            return;
        }
    }

    private void Show(GuideKind kind, Transform at)
    {
        Preferences.SetInt(SeenKey(kind), 1);
        Preferences.Save();
        // Every thing of that kind is met now: one hint per kind and save.
        _things.RemoveAll(t => t.Kind == kind);
        Showing = kind;
        _left = ShowSeconds;
        if (Label != null) Label.Content = HintText(kind, _gameManager?.DollSide ?? true);
        if (Bubble != null)
        {
            Bubble.Target = at;
            Bubble.Offset = new Vec3(0f, Height, 0f);
            Bubble.GameObject.SetActive(true);
        }
    }

    private void Hide()
    {
        Showing = null;
        Bubble?.GameObject.SetActive(false);
    }

    /// <summary>The hint for a kind on a side.</summary>
    public string HintText(GuideKind kind, bool dollSide) => kind switch
    {
        GuideKind.Gun => dollSide ? GunHint : GunHintMonster,
        GuideKind.Spear => dollSide ? SpearHint : SpearHintMonster,
        GuideKind.Cannon => dollSide ? CannonHint : CannonHintMonster,
        GuideKind.Post => dollSide ? PostHint : PostHintMonster,
        GuideKind.Glove => dollSide ? GloveHint : GloveHintMonster,
        _ => dollSide ? WallHint : WallHintMonster,
    };
}
