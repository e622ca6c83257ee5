using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Flow;

/// <summary>
/// The set-up panel: its start control begins the game on the chosen side. Until a side is chosen the control is
/// drawn dimmed and does nothing: a start with nothing chosen would drop the player on a side nobody picked.
/// </summary>
public sealed class AfterSetupPanel : Component
{
    public GameManager? gameManager;
    private Button? startButton;

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        startButton = GetComponentInChildren<Button>();
        ShowReady();
    }

    protected override void FrameTick() => ShowReady();

    private void ShowReady()
    {
        if (startButton != null && gameManager != null) startButton.interactable = gameManager.SideChosen;
    }

    /// <summary>Bound to the panel's start control; ignored while no side is chosen.</summary>
    public void SetupToGame()
    {
        if (gameManager == null || !gameManager.SideChosen) return;
        gameManager.StartGame();
    }
}
