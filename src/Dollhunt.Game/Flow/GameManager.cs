using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Game.Flow;

/// <summary>
/// The level flow controller of a playable level: side choice, game start, results and their presentations,
/// reload and the step to the next level with its saved progress. Other components find it by looking up its
/// single instance when they are created.
/// </summary>
/// <remarks>
/// Stages: choosing (from load; <see cref="inPlay"/> is already true), playing (from
/// <see cref="StartGame"/>), ended (from a result; the flag is false and a presentation runs). Results never
/// check an earlier one: a loss and a later win in one level show both panels. The presentations and the
/// computer-controlled monster's first hunt run as sequences of this component.
/// </remarks>
public sealed class GameManager : Component
{
    private int currentScene;
    private int currentLevel;
    private int nextSceneToLoad;

    /// <summary>True from load until a result ends the level: the dolls and the monster act only while it holds.</summary>
    public bool inPlay;
    public int numberOfDolls;
    public int numberOfDeadDolls;
    public GameObject? winPanel;
    public GameObject? winParticleDoll;
    public GameObject? winParticleMonster;
    public GameObject? losePanel;
    public GameObject? dollSideParticle;
    public GameObject? monsterSideParticle;
    public GameObject? dollSideStuff;
    public GameObject? monsterSideStuff;
    public GameObject? dollPlayer;
    public GameObject? monsterPlayer;
    public GameObject? dollRobotsWithPlayer;
    public GameObject? dollRobotsAgainstPlayer;
    public GameObject? monsterRobot;
    public MonsterAI? monsterAI;
    public GameObject? startPlatform;
    public GameObject? joystickCanvas;
    public List<Cannon> cannons = new();
    private bool dollSide;
    private bool sideChosen;
    private double startedAt = -1;
    private double endedAt = -1;
    private int playAgainSide;
    private LevelResult winResult;
    private LevelResult loseResult;
    private LevelResult pendingReason;
    /// <summary>The arena's name as the player sees it ("Stone Bridge"); level data.</summary>
    public string levelName = "";

    /// <summary>The number the player sees: the level's index in the arena list (1 for the first arena).</summary>
    public int LevelNumber => Host.ActiveLevelIndex;

    /// <summary>"Level 3 · Stone Bridge", or "Level 3" without a name: the HUD and the result panels show it.</summary>
    public string LevelTitle => levelName.Length == 0 ? $"Level {LevelNumber}" : $"Level {LevelNumber} · {levelName}";

    /// <summary>Index of the active level, taken in the start hook.</summary>
    public int CurrentScene => currentScene;

    /// <summary>The level number: 1 on the first run, else the saved one.</summary>
    public int CurrentLevel => currentLevel;

    /// <summary>Index that <see cref="NextLevel"/> loads.</summary>
    public int NextSceneToLoad => nextSceneToLoad;

    /// <summary>True for the doll side; false until a side is chosen (starting without a choice plays the monster side).</summary>
    public bool DollSide => dollSide;

    /// <summary>True once a side control has been used in this level.</summary>
    public bool SideChosen => sideChosen;

    /// <summary>True from <see cref="StartGame"/> on, also after the result.</summary>
    public bool HasStarted => startedAt >= 0;

    /// <summary>The latest win of this level, or <see cref="LevelResult.None"/>.</summary>
    public LevelResult WinResult => winResult;

    /// <summary>The latest loss of this level, or <see cref="LevelResult.None"/>.</summary>
    public LevelResult LoseResult => loseResult;

    /// <summary>Seconds played: from the start to the first result, or up to now while playing; 0 before the start.</summary>
    public float PlaySeconds => startedAt < 0 ? 0f : (float)((endedAt >= 0 ? endedAt : Time.time) - startedAt);

    protected override void OnCreate()
    {
        numberOfDeadDolls = 0;
        inPlay = true;
        if (!Preferences.HasKey(PreferenceKeys.NoAds))
        {
            currentLevel = 1;
            Preferences.SetInt(PreferenceKeys.NoAds, 0);
            Preferences.SetInt(PreferenceKeys.IsMutedIndex, 0);
            Preferences.Save();
            return;
        }
        currentLevel = Preferences.GetInt(PreferenceKeys.LevelNumber);
    }

    protected override void OnStart()
    {
        monsterRobot?.SetActive(false);
        nextSceneToLoad = Host.ActiveLevelIndex + 1;
        currentScene = Host.ActiveLevelIndex;
        if (Preferences.HasKey(PreferenceKeys.PlayAgainSide))
        {
            playAgainSide = Preferences.GetInt(PreferenceKeys.PlayAgainSide);
            Preferences.DeleteKey(PreferenceKeys.PlayAgainSide);
        }
    }

    protected override void FrameTick()
    {
        if (playAgainSide != 0)
        {
            // "Play again": every start hook of the reloaded level has run; start on the side played before.
            bool doll = playAgainSide == 1;
            playAgainSide = 0;
            if (doll) DollSideIsChosen();
            else MonsterSideIsChosen();
            StartGame();
        }
        if (Input.GetKeyDown("space")) ResetTheGame();
    }

    public void DollSideIsChosen()
    {
        dollSideParticle?.SetActive(true);
        monsterSideParticle?.SetActive(false);
        dollSide = true;
        sideChosen = true;
    }

    public void MonsterSideIsChosen()
    {
        dollSideParticle?.SetActive(false);
        monsterSideParticle?.SetActive(true);
        dollSide = false;
        sideChosen = true;
    }

    public void StartGame()
    {
        inPlay = true;
        if (startedAt < 0) startedAt = Time.time;
        startPlatform?.SetActive(false);
        joystickCanvas?.SetActive(true);
        if (dollSide)
        {
            dollPlayer?.SetActive(true);
            monsterRobot?.SetActive(true);
            dollRobotsWithPlayer?.SetActive(true);
            dollSideStuff?.SetActive(true);
            if (monsterAI != null) StartSequence(monsterAI.HuntNextTarget());
        }
        else
        {
            monsterPlayer?.SetActive(true);
            dollRobotsAgainstPlayer?.SetActive(true);
            monsterSideStuff?.SetActive(true);
        }
        foreach (Cannon cannon in cannons) cannon.CreateBullets();
    }

    public void PlayerWins()
    {
        NoteResult(ref winResult, LevelResult.MonsterKilled);
        inPlay = false;
        StartSequence(ShowWinStuff());
    }

    public void MonsterWins()
    {
        NoteResult(ref winResult, LevelResult.AllDollsBitten);
        inPlay = false;
        StartSequence(ShowWinStuffMonster());
    }

    public void PlayerLose()
    {
        NoteResult(ref loseResult, dollSide ? LevelResult.DollCaught : LevelResult.PlayerMonsterKilled);
        inPlay = false;
        StartSequence(ShowLoseStuff());
    }

    /// <summary>
    /// The monster fell out of the arena: on the doll side the player wins, on the monster side the player loses,
    /// and the panels say it fell. For the out-of-bounds volumes to call instead of a death.
    /// </summary>
    public void MonsterFell()
    {
        pendingReason = dollSide ? LevelResult.MonsterFell : LevelResult.PlayerMonsterFell;
        if (dollSide) PlayerWins();
        else PlayerLose();
    }

    public void ResetTheGame() => Host.LoadLevel(currentScene);

    /// <summary>Reloads the level and starts it again at once on the side just played ("Play again" on the panels).</summary>
    public void PlayAgain()
    {
        Preferences.SetInt(PreferenceKeys.PlayAgainSide, dollSide ? 1 : 2);
        ResetTheGame();
    }

    /// <summary>Keeps what ended the level for the panels and stops the play clock at the first result.</summary>
    /// <remarks>
    /// A panel's first reason stays: the dolls fight on after a result, and a monster that fell and was then shot
    /// was reported killed.
    /// </remarks>
    private void NoteResult(ref LevelResult slot, LevelResult reason)
    {
        if (slot == LevelResult.None) slot = pendingReason != LevelResult.None ? pendingReason : reason;
        pendingReason = LevelResult.None;
        if (endedAt < 0 && startedAt >= 0) endedAt = Time.time;
    }

    public void NextLevel()
    {
        currentLevel = currentScene + 1;
        Preferences.SetInt(PreferenceKeys.LevelNumber, currentScene + 1);
        if (nextSceneToLoad > Host.LevelCount - 1)
        {
            nextSceneToLoad = 1;
            Preferences.SetInt(PreferenceKeys.LevelNumber, 1);
        }
        Preferences.Save();
        Host.LoadLevel(nextSceneToLoad);
    }

    private IEnumerator ShowWinStuff()
    {
        yield return Wait.Seconds(1f);
        winParticleDoll?.SetActive(true);
        yield return Wait.Seconds(2f);
        winPanel?.SetActive(true);
    }

    private IEnumerator ShowWinStuffMonster()
    {
        yield return Wait.Seconds(1f);
        winParticleMonster?.SetActive(true);
        yield return Wait.Seconds(2f);
        winPanel?.SetActive(true);
    }

    private IEnumerator ShowLoseStuff()
    {
        yield return Wait.Seconds(1f);
        losePanel?.SetActive(true);
    }
}
