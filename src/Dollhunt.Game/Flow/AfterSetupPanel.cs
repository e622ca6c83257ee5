using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Flow;

/// <summary>
/// The set-up panel: its start control begins the game on the chosen side. Until a side is chosen the control is
/// drawn dimmed and does nothing: a start with nothing chosen would drop the player on a side nobody picked.
/// </summary>
public sealed class AfterSetupPanel : Component
{
    public GameManager? GameManager;
    private Button? _startButton;

    protected override void OnCreate() => GameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        _startButton = GetComponentInChildren<Button>();
        ShowReady();
    }

    protected override void FrameTick() => ShowReady();

    private void ShowReady()
    {
        if (_startButton != null && GameManager != null) _startButton.Interactable = GameManager.SideChosen;
    }

    /// <summary>Bound to the panel's start control; ignored while no side is chosen.</summary>
    public void SetupToGame()
    {
        if (GameManager == null || !GameManager.SideChosen) return;
        GameManager.StartGame();
    }
}
