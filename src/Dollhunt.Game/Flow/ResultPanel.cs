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

    private GameManager? _gameManager;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled() => Fill();

    /// <summary>Writes both labels from the current result.</summary>
    public void Fill()
    {
        if (_gameManager == null) return;
        LevelResult result = IsWinPanel ? _gameManager.WinResult : _gameManager.LoseResult;
        if (ReasonLabel != null) ReasonLabel.Content = ReasonText(result);
        if (DetailLabel != null) DetailLabel.Content = string.Format(CultureInfo.InvariantCulture, DetailFormat, _gameManager.LevelTitle, FormatTime(_gameManager.PlaySeconds));
    }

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
