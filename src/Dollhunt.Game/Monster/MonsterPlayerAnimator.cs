using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Flow;

namespace Dollhunt.Game.Monster;

/// <summary>
/// Sits on the object that plays the player's monster's animations. Its trigger collider is the bite zone: a doll
/// tagged "EnemyN" (N from 1 to the number of the monster's dolls) that enters it starts the attack on that doll, as
/// a sequence of this relay.
/// The attack animation's events are passed on to the monster.
/// </summary>
/// <remarks>
/// Each doll can be bitten once; an escape makes it biteable again, and bites resume a second after it. While an
/// attack runs (<see cref="CantBite"/>) every other bite is ignored, and so is a doll that a computer monster
/// hunting beside this one holds or has thrown.
/// </remarks>
public sealed class MonsterPlayerAnimator : Component
{
    private const string EnemyTagPrefix = "Enemy";

    public MonsterController? MonsterController;
    private GameManager? _gameManager;
    private Sequence? _enumerator;
    // Indexed by doll number (1 to the controller's doll count); sized at creation.
    private bool[] _bitten = new bool[4];
    /// <summary>True from a bite until its attack ends, or for a second after an escape.</summary>
    public bool CantBite;

    /// <summary>The attack started by the latest bite.</summary>
    internal Sequence? LatestAttack => _enumerator;

    protected override void OnCreate()
    {
        _gameManager = Scene.FindObjectOfType<GameManager>();
        int dolls = MonsterController?.DollTargets.Count ?? 0;
        if (dolls + 1 > _bitten.Length) _bitten = new bool[dolls + 1];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_gameManager == null || !_gameManager.InPlay || CantBite || MonsterController == null) return;
        int dollNumber = DollNumber(other.Tag);
        if (dollNumber == 0 || IsTaken(dollNumber)) return;
        _enumerator = StartSequence(MonsterController.MakeDollDead(dollNumber));
        SetBitten(dollNumber, true);
        CantBite = true;
    }

    public void GrabTheDollEvent() => MonsterController?.GrabTheDoll();

    public void ThrowTheDollEvent() => MonsterController?.ThrowTheDoll();

    /// <summary>For the level data (an animation event or a control); no component calls it.</summary>
    public void ToggleBite(bool state) => CantBite = state;

    /// <summary>Doll <paramref name="target"/> escaped: it may be bitten again, and bites resume a second later.</summary>
    /// <remarks>A number that names no doll stands for doll 3.</remarks>
    public void StartBitingAgain(int target)
    {
        Schedule(nameof(MonsterCanBite), 1f);
        SetBitten(target >= 1 && target < _bitten.Length ? target : 3, false);
    }

    private void MonsterCanBite() => CantBite = false;

    /// <summary>True once doll <paramref name="dollNumber"/> has been bitten and has not escaped since.</summary>
    public bool IsBitten(int dollNumber) => dollNumber >= 1 && dollNumber < _bitten.Length && _bitten[dollNumber];

    /// <summary>True when doll <paramref name="dollNumber"/> is not to be bitten: bitten already, or held or thrown by a computer monster hunting beside this one.</summary>
    public bool IsTaken(int dollNumber) => IsBitten(dollNumber) || HeldByAnother(dollNumber);

    private bool HeldByAnother(int dollNumber) =>
        MonsterController != null && dollNumber >= 1 && dollNumber <= MonsterController.DollAIScript.Count
        && MonsterController.DollAIScript[dollNumber - 1].IsGrabbed;

    private void SetBitten(int dollNumber, bool bitten)
    {
        if (dollNumber >= 1 && dollNumber < _bitten.Length) _bitten[dollNumber] = bitten;
    }

    /// <summary>N for a tag "EnemyN" (N from 1, no leading zero); 0 for any other tag.</summary>
    internal static int DollNumber(string tag)
    {
        if (!tag.StartsWith(EnemyTagPrefix, StringComparison.Ordinal) || tag.Length == EnemyTagPrefix.Length) return 0;
        if (tag[EnemyTagPrefix.Length] == '0' || tag.Length > EnemyTagPrefix.Length + 6) return 0;
        int n = 0;
        for (int i = EnemyTagPrefix.Length; i < tag.Length; i++)
        {
            char c = tag[i];
            if (c < '0' || c > '9') return 0;
            n = n * 10 + (c - '0');
        }
        return n;
    }
}
