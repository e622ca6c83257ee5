using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Flow;

/// <summary>Writes the level's number and name (<see cref="GameManager.LevelTitle"/>) into the <see cref="Text"/> beside it.</summary>
/// <remarks>The text is written once at start: a level's number and name do not change while it plays.</remarks>
public sealed class LevelTitleLabel : Component
{
    private GameManager? _gameManager;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        Text? label = GetComponent<Text>();
        if (label != null && _gameManager != null) label.Content = _gameManager.LevelTitle;
    }
}
