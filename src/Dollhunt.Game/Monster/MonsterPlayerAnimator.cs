using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Flow;

namespace Dollhunt.Game.Monster;

/// <summary>
/// Sits on the object that plays the player's monster's animations. Its trigger collider is the bite zone: a doll
/// tagged "Enemy1", "Enemy2" or "Enemy3" that enters it starts the attack on that doll, as a sequence of this relay.
/// The attack animation's events are passed on to the monster.
/// </summary>
/// <remarks>
/// Each doll can be bitten once; an escape makes it biteable again, and bites resume a second after it. While an
/// attack runs (<see cref="CantBite"/>) every other bite is ignored.
/// </remarks>
public sealed class MonsterPlayerAnimator : Component
{
    public MonsterController? MonsterController;
    private GameManager? _gameManager;
    private Sequence? _enumerator;
    private bool _enemy1IsDead;
    private bool _enemy2IsDead;
    private bool _enemy3IsDead;
    /// <summary>True from a bite until its attack ends, or for a second after an escape.</summary>
    public bool CantBite;

    /// <summary>The attack started by the latest bite.</summary>
    internal Sequence? LatestAttack => _enumerator;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (_gameManager == null || !_gameManager.InPlay || CantBite || MonsterController == null) return;
        int dollNumber = DollNumber(other.Tag);
        if (dollNumber == 0 || IsBitten(dollNumber)) return;
        _enumerator = StartSequence(MonsterController.MakeDollDead(dollNumber));
        SetBitten(dollNumber, true);
        CantBite = true;
    }

    public void GrabTheDollEvent() => MonsterController?.GrabTheDoll();

    public void ThrowTheDollEvent() => MonsterController?.ThrowTheDoll();

    /// <summary>For the level data (an animation event or a control); no component calls it.</summary>
    public void ToggleBite(bool state) => CantBite = state;

    /// <summary>Doll <paramref name="target"/> escaped: it may be bitten again, and bites resume a second later.</summary>
    /// <remarks>Any number other than 1 or 2 stands for doll 3.</remarks>
    public void StartBitingAgain(int target)
    {
        Schedule(nameof(MonsterCanBite), 1f);
        if (target == 2) _enemy2IsDead = false;
        else if (target == 1) _enemy1IsDead = false;
        else _enemy3IsDead = false;
    }

    private void MonsterCanBite() => CantBite = false;

    /// <summary>True once doll <paramref name="dollNumber"/> (1 to 3) has been bitten and has not escaped since.</summary>
    public bool IsBitten(int dollNumber) => dollNumber switch
    {
        1 => _enemy1IsDead,
        2 => _enemy2IsDead,
        3 => _enemy3IsDead,
        _ => false,
    };

    private void SetBitten(int dollNumber, bool bitten)
    {
        if (dollNumber == 1) _enemy1IsDead = bitten;
        else if (dollNumber == 2) _enemy2IsDead = bitten;
        else if (dollNumber == 3) _enemy3IsDead = bitten;
    }

    private static int DollNumber(string tag) => tag switch
    {
        "Enemy1" => 1,
        "Enemy2" => 2,
        "Enemy3" => 3,
        _ => 0,
    };
}
