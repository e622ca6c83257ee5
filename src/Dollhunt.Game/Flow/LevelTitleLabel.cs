using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Flow;

/// <summary>Writes the level's number and name (<see cref="GameManager.LevelTitle"/>) into the <see cref="Text"/> beside it.</summary>
/// <remarks>The text is written once at start: a level's number and name do not change while it plays.</remarks>
public sealed class LevelTitleLabel : Component
{
    private GameManager? gameManager;

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        Text? label = GetComponent<Text>();
        if (label != null && gameManager != null) label.text = gameManager.LevelTitle;
    }
}
