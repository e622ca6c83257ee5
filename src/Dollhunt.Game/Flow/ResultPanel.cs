using System.Globalization;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Flow;

/// <summary>
/// Fills a win or lose panel when it appears: what happened (<see cref="reasonLabel"/>) and the level with the time
/// played (<see cref="detailLabel"/>), from the level flow controller's result.
/// </summary>
/// <remarks>
/// A win panel reads the latest win, a lose panel the latest loss, so a loss followed by a win in one level shows
/// each panel with its own reason. The sentences are level data (the panel templates set them).
/// </remarks>
public sealed class ResultPanel : Component
{
    /// <summary>True on the win panel, false on the lose panel.</summary>
    public bool isWinPanel;
    public Text? reasonLabel;
    public Text? detailLabel;

    public string monsterKilledText = "The monster was killed";
    public string monsterFellText = "The monster fell";
    public string dollCaughtText = "You were caught";
    public string allDollsBittenText = "All dolls bitten";
    public string playerMonsterKilledText = "Your monster was killed";
    public string playerMonsterFellText = "Your monster fell";

    /// <summary>The detail line: {0} the level ("Level 2 · Stone Bridge"), {1} the time played ("1:05").</summary>
    public string detailFormat = "{0}   ·   Time {1}";

    private GameManager? gameManager;

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnEnabled() => Fill();

    /// <summary>Writes both labels from the current result.</summary>
    public void Fill()
    {
        if (gameManager == null) return;
        LevelResult result = isWinPanel ? gameManager.WinResult : gameManager.LoseResult;
        if (reasonLabel != null) reasonLabel.text = ReasonText(result);
        if (detailLabel != null) detailLabel.text = string.Format(CultureInfo.InvariantCulture, detailFormat, gameManager.LevelTitle, FormatTime(gameManager.PlaySeconds));
    }

    /// <summary>The sentence for a result; empty for none.</summary>
    public string ReasonText(LevelResult result) => result switch
    {
        LevelResult.MonsterKilled => monsterKilledText,
        LevelResult.MonsterFell => monsterFellText,
        LevelResult.DollCaught => dollCaughtText,
        LevelResult.AllDollsBitten => allDollsBittenText,
        LevelResult.PlayerMonsterKilled => playerMonsterKilledText,
        LevelResult.PlayerMonsterFell => playerMonsterFellText,
        _ => "",
    };

    /// <summary>Minutes and seconds, "0:07", "2:35", "61:00".</summary>
    public static string FormatTime(float seconds)
    {
        int whole = System.Math.Max(0, (int)MathF.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
