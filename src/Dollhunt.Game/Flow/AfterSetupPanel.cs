using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Flow;

/// <summary>The set-up panel: its start control begins the game on the chosen side.</summary>
public sealed class AfterSetupPanel : Component
{
    public GameManager? gameManager;

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    /// <summary>Bound to the panel's start control.</summary>
    public void SetupToGame() => gameManager?.StartGame();
}
