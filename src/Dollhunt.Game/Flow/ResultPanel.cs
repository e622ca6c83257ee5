using System.Globalization;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Flow;

/// <summary>
/// Fills a win or lose panel when it appears: what happened (<see cref="ReasonLabel"/>) and the level with the time
/// played (<see cref="DetailLabel"/>), from the level flow controller's result.
/// </summary>
/// <remarks>
/// A win panel reads the latest win, a lose panel the latest loss, so a loss followed by a win in one level shows
/// each panel with its own reason. The sentences are level data (the panel templates set them).
/// </remarks>
public sealed class ResultPanel : Component
{
    /// <summary>True on the win panel, false on the lose panel.</summary>
    public bool IsWinPanel;
    public Text? ReasonLabel;
    public Text? DetailLabel;

    public string MonsterKilledText = "The monster was killed";
    public string MonsterFellText = "The monster fell";
    public string DollCaughtText = "You were caught";
    public string AllDollsBittenText = "All dolls bitten";
    public string PlayerMonsterKilledText = "Your monster was killed";
    public string PlayerMonsterFellText = "Your monster fell";

    /// <summary>The detail line: {0} the level ("Level 2 · Stone Bridge"), {1} the time played ("1:05").</summary>
    public string DetailFormat = "{0}   ·   Time {1}";

    /// <summary>On the win panel: <see cref="NewBestText"/> for a record time, else the best so far in <see cref="BestFormat"/>.</summary>
    public Text? BestLabel;
    public string NewBestText = "New best!";
    /// <summary>{0} the side's best time ("0:58").</summary>
    public string BestFormat = "Best {0}";

    /// <summary>On the lose panel: what to try next, chosen by how the round was lost.</summary>
    public Text? TipLabel;
    public string DollCaughtTip = "Tip: walk into a gun, a spear or a cannon's ring before the monster reaches you";
    public string PlayerMonsterKilledTip = "Tip: bite the dolls before they reach the weapons, and keep off the yellow posts";
    public string PlayerMonsterFellTip = "Tip: stop before the edges; the monster is heavy and slow to turn";

    private GameManager? _gameManager;

    private readonly List<FloatingJoystick> _sticks = new();

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled()
    {
        Fill();
        // A drag held as the round ends would leave the stick drawn over the panel's controls.
        _sticks.Clear();
        Scene.FindObjectsOfType(_sticks);
        foreach (FloatingJoystick stick in _sticks) stick.LetGo();
    }

    /// <summary>Writes both labels from the current result.</summary>
    public void Fill()
    {
        if (_gameManager == null) return;
        LevelResult result = IsWinPanel ? _gameManager.WinResult : _gameManager.LoseResult;
        if (ReasonLabel != null) ReasonLabel.Content = ReasonText(result);
        if (DetailLabel != null) DetailLabel.Content = string.Format(CultureInfo.InvariantCulture, DetailFormat, _gameManager.LevelTitle, FormatTime(_gameManager.PlaySeconds));
        if (BestLabel != null) BestLabel.Content = BestText();
        if (TipLabel != null) TipLabel.Content = TipText(result);
    }

    private string BestText()
    {
        if (_gameManager == null || !_gameManager.HasStarted) return "";
        if (_gameManager.IsNewBest) return NewBestText;
        SideRecord record = LevelRecords.Read(Preferences, Scene.Name, _gameManager.DollSide);
        return record.HasBest ? string.Format(CultureInfo.InvariantCulture, BestFormat, FormatTime(record.BestSeconds)) : "";
    }

    /// <summary>The tip for a lost round; empty for a win or none.</summary>
    public string TipText(LevelResult result) => result switch
    {
        LevelResult.DollCaught => DollCaughtTip,
        LevelResult.PlayerMonsterKilled => PlayerMonsterKilledTip,
        LevelResult.PlayerMonsterFell => PlayerMonsterFellTip,
        _ => "",
    };

    /// <summary>The sentence for a result; empty for none.</summary>
    public string ReasonText(LevelResult result) => result switch
    {
        LevelResult.MonsterKilled => MonsterKilledText,
        LevelResult.MonsterFell => MonsterFellText,
        LevelResult.DollCaught => DollCaughtText,
        LevelResult.AllDollsBitten => AllDollsBittenText,
        LevelResult.PlayerMonsterKilled => PlayerMonsterKilledText,
        LevelResult.PlayerMonsterFell => PlayerMonsterFellText,
        _ => "",
    };

    /// <summary>Minutes and seconds, "0:07", "2:35", "61:00".</summary>
    public static string FormatTime(float seconds)
    {
        int whole = System.Math.Max(0, (int)MathF.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
