using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Flow;

/// <summary>
/// The level flow controller of a playable level: side choice, game start, results and their presentations,
/// reload and the step to the next level with its saved progress. Other components find it by looking up its
/// single instance when they are created.
/// </summary>
/// <remarks>
/// Stages: choosing (from load; <see cref="InPlay"/> is already true), playing (from
/// <see cref="StartGame"/>), ended (from a result; the flag is false and a presentation runs). Results never
/// check an earlier one: a loss and a later win in one level show both panels. The presentations and the
/// computer-controlled monster's first hunt run as sequences of this component.
/// </remarks>
public sealed class GameManager : Component
{
    private int _currentScene;
    private int _currentLevel;
    private int _nextSceneToLoad;

    /// <summary>True from load until a result ends the level: the dolls and the monster act only while it holds.</summary>
    public bool InPlay;
    public int NumberOfDolls;
    public int NumberOfDeadDolls;
    /// <summary>Computer-controlled hunters of a doll-side game; the player wins when this many have died.</summary>
    [Positive] public int NumberOfMonsters = 1;
    /// <summary>Hunters dead so far in a doll-side game.</summary>
    public int NumberOfDeadMonsters;
    public GameObject? WinPanel;
    public GameObject? WinParticleDoll;
    public GameObject? WinParticleMonster;
    public GameObject? LosePanel;
    public GameObject? DollSideParticle;
    public GameObject? MonsterSideParticle;
    public GameObject? DollSideStuff;
    public GameObject? MonsterSideStuff;
    public GameObject? DollPlayer;
    public GameObject? MonsterPlayer;
    public GameObject? DollRobotsWithPlayer;
    public GameObject? DollRobotsAgainstPlayer;
    public GameObject? MonsterRobot;
    public MonsterAI? MonsterAI;
    public GameObject? StartPlatform;
    public GameObject? JoystickCanvas;
    public List<Cannon> Cannons = new();
    private bool _dollSide;
    private bool _sideChosen;
    private double _startedAt = -1;
    private double _endedAt = -1;
    private int _playAgainSide;
    private LevelResult _winResult;
    private LevelResult _loseResult;
    private LevelResult _pendingReason;
    private Sequence? _firstHunt;
    /// <summary>The arena's name as the player sees it ("Stone Bridge"); level data.</summary>
    public string LevelName = "";
    private bool _newBest;

    /// <summary>The number the player sees: the level's index in the arena list (1 for the first arena).</summary>
    public int LevelNumber => Host.ActiveLevelIndex;

    /// <summary>"Level 3 · Stone Bridge", or "Level 3" without a name: the HUD and the result panels show it.</summary>
    public string LevelTitle => LevelName.Length == 0 ? $"Level {LevelNumber}" : $"Level {LevelNumber} · {LevelName}";

    /// <summary>Index of the active level, taken in the start hook.</summary>
    public int CurrentScene => _currentScene;

    /// <summary>The level number: 1 on the first run, else the saved one.</summary>
    public int CurrentLevel => _currentLevel;

    /// <summary>Index that <see cref="NextLevel"/> loads.</summary>
    public int NextSceneToLoad => _nextSceneToLoad;

    /// <summary>True for the doll side; false until a side is chosen (starting without a choice plays the monster side).</summary>
    public bool DollSide => _dollSide;

    /// <summary>True once a side control has been used in this level.</summary>
    public bool SideChosen => _sideChosen;

    /// <summary>True from <see cref="StartGame"/> on, also after the result.</summary>
    public bool HasStarted => _startedAt >= 0;

    /// <summary>The latest win of this level, or <see cref="LevelResult.None"/>.</summary>
    public LevelResult WinResult => _winResult;

    /// <summary>The latest loss of this level, or <see cref="LevelResult.None"/>.</summary>
    public LevelResult LoseResult => _loseResult;

    /// <summary>True when this level's first result was a win faster than every earlier one on that side (or the first).</summary>
    public bool IsNewBest => _newBest;

    /// <summary>Seconds played: from the start to the first result, or up to now while playing; 0 before the start.</summary>
    public float PlaySeconds => _startedAt < 0 ? 0f : (float)((_endedAt >= 0 ? _endedAt : Time.Time) - _startedAt);

    protected override void OnCreate()
    {
        NumberOfDeadDolls = 0;
        InPlay = true;
        if (!Preferences.HasKey(PreferenceKeys.NoAds))
        {
            _currentLevel = 1;
            Preferences.SetInt(PreferenceKeys.NoAds, 0);
            Preferences.SetInt(PreferenceKeys.IsMutedIndex, 0);
            Preferences.Save();
            return;
        }
        _currentLevel = Preferences.GetInt(PreferenceKeys.LevelNumber);
    }

    protected override void OnStart()
    {
        MonsterRobot?.SetActive(false);
        _nextSceneToLoad = Host.ActiveLevelIndex + 1;
        _currentScene = Host.ActiveLevelIndex;
        if (Preferences.HasKey(PreferenceKeys.PlayAgainSide))
        {
            _playAgainSide = Preferences.GetInt(PreferenceKeys.PlayAgainSide);
            Preferences.DeleteKey(PreferenceKeys.PlayAgainSide);
        }
    }

    protected override void FrameTick()
    {
        if (_playAgainSide != 0)
        {
            // "Play again": every start hook of the reloaded level has run; start on the side played before.
            bool doll = _playAgainSide == 1;
            _playAgainSide = 0;
            if (doll) DollSideIsChosen();
            else MonsterSideIsChosen();
            StartGame();
        }
        if (Input.GetKeyDown("space")) ResetTheGame();
    }

    public void DollSideIsChosen()
    {
        DollSideParticle?.SetActive(true);
        MonsterSideParticle?.SetActive(false);
        _dollSide = true;
        _sideChosen = true;
    }

    public void MonsterSideIsChosen()
    {
        DollSideParticle?.SetActive(false);
        MonsterSideParticle?.SetActive(true);
        _dollSide = false;
        _sideChosen = true;
    }

    public void StartGame()
    {
        InPlay = true;
        if (_startedAt < 0) _startedAt = Time.Time;
        StartPlatform?.SetActive(false);
        JoystickCanvas?.SetActive(true);
        if (_dollSide)
        {
            DollPlayer?.SetActive(true);
            MonsterRobot?.SetActive(true);
            DollRobotsWithPlayer?.SetActive(true);
            DollSideStuff?.SetActive(true);
            if (MonsterAI != null) _firstHunt = StartSequence(MonsterAI.HuntNextTarget());
        }
        else
        {
            MonsterPlayer?.SetActive(true);
            DollRobotsAgainstPlayer?.SetActive(true);
            MonsterSideStuff?.SetActive(true);
        }
        foreach (Cannon cannon in Cannons) cannon.CreateBullets();
    }

    public void PlayerWins()
    {
        NoteResult(ref _winResult, LevelResult.MonsterKilled, won: true);
        InPlay = false;
        StartSequence(ShowWinStuff());
    }

    /// <summary>A computer-controlled hunter died: the player wins once <see cref="NumberOfMonsters"/> have.</summary>
    public void HunterDied()
    {
        NumberOfDeadMonsters++;
        if (NumberOfDeadMonsters >= NumberOfMonsters) PlayerWins();
    }

    /// <summary>
    /// Ends the first hunt, which this component hosts, when it is <paramref name="hunter"/>'s: an escape from one
    /// hunter must not stop another's chase.
    /// </summary>
    public void StopFirstHunt(MonsterAI hunter)
    {
        if (hunter != MonsterAI || _firstHunt == null) return;
        StopSequence(_firstHunt);
        _firstHunt = null;
    }

    public void MonsterWins()
    {
        NoteResult(ref _winResult, LevelResult.AllDollsBitten, won: true);
        InPlay = false;
        StartSequence(ShowWinStuffMonster());
    }

    public void PlayerLose()
    {
        NoteResult(ref _loseResult, _dollSide ? LevelResult.DollCaught : LevelResult.PlayerMonsterKilled, won: false);
        InPlay = false;
        StartSequence(ShowLoseStuff());
    }

    /// <summary>
    /// The monster fell out of the arena: on the doll side the player wins, on the monster side the player loses,
    /// and the panels say it fell. For the out-of-bounds volumes to call instead of a death.
    /// </summary>
    public void MonsterFell()
    {
        _pendingReason = _dollSide ? LevelResult.MonsterFell : LevelResult.PlayerMonsterFell;
        if (_dollSide) PlayerWins();
        else PlayerLose();
    }

    public void ResetTheGame() => Host.LoadLevel(_currentScene);

    /// <summary>Reloads the level and starts it again at once on the side just played ("Play again" on the panels).</summary>
    public void PlayAgain()
    {
        Preferences.SetInt(PreferenceKeys.PlayAgainSide, _dollSide ? 1 : 2);
        ResetTheGame();
    }

    /// <summary>
    /// Keeps what ended the level for the panels; the first result of a played round stops the clock and goes into
    /// the records (a later result of the same round, a win after the player's doll was thrown, does not count again).
    /// </summary>
    /// <remarks>
    /// A panel's first reason stays: the dolls fight on after a result, and a monster that fell and was then shot
    /// was reported killed.
    /// </remarks>
    private void NoteResult(ref LevelResult slot, LevelResult reason, bool won)
    {
        if (slot == LevelResult.None) slot = _pendingReason != LevelResult.None ? _pendingReason : reason;
        _pendingReason = LevelResult.None;
        if (_endedAt >= 0 || _startedAt < 0) return;
        _endedAt = Time.Time;
        if (won) _newBest = LevelRecords.NoteWin(Preferences, Scene.Name, _dollSide, PlaySeconds);
        else LevelRecords.NoteLoss(Preferences, Scene.Name, _dollSide);
    }

    public void NextLevel()
    {
        _currentLevel = _currentScene + 1;
        Preferences.SetInt(PreferenceKeys.LevelNumber, _currentScene + 1);
        bool wraps = _nextSceneToLoad > Host.LevelCount - 1;
        if (wraps)
        {
            _nextSceneToLoad = 1;
            Preferences.SetInt(PreferenceKeys.LevelNumber, 1);
        }
        LevelRecords.NoteReached(Preferences, LevelRecords.ArenaReachedKey, wraps ? _currentScene : _nextSceneToLoad);
        Preferences.Save();
        // The end of the list is marked before it starts again: the win panel's "all cleared" panel, when it has one,
        // takes the player on to level 1 (the progress already says 1).
        ListClearedPanel? cleared = wraps ? WinPanel?.GetComponentInChildren<ListClearedPanel>(includeInactive: true) : null;
        if (cleared != null) cleared.Show(_nextSceneToLoad);
        else Host.LoadLevel(_nextSceneToLoad);
    }

    private IEnumerator ShowWinStuff()
    {
        yield return Wait.Seconds(1f);
        WinParticleDoll?.SetActive(true);
        yield return Wait.Seconds(2f);
        WinPanel?.SetActive(true);
    }

    private IEnumerator ShowWinStuffMonster()
    {
        yield return Wait.Seconds(1f);
        WinParticleMonster?.SetActive(true);
        yield return Wait.Seconds(2f);
        WinPanel?.SetActive(true);
    }

    private IEnumerator ShowLoseStuff()
    {
        yield return Wait.Seconds(1f);
        LosePanel?.SetActive(true);
    }
}
