using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Doll;

namespace Dollhunt.Game.Flow;

/// <summary>
/// Shows the side choice as it stands: the chosen side's control is drawn as chosen (<see cref="Button.Selected"/>)
/// and the other one dimmed, and the chosen side's figure (a doll or the monster) stands on its pad of the start
/// platform. Before any choice both controls look alike and no figure shows.
/// </summary>
public sealed class SideChoiceView : Component
{
    public Button? DollsButton;
    public Button? MonsterButton;
    public GameObject? DollFigure;
    public GameObject? MonsterFigure;
    /// <summary>The figure's clothes: they wear the player's doll's colour, so the doll picked is the doll played.</summary>
    public List<ShapeRenderer> DollFigureClothes = new();
    /// <summary>How much the control of the side not chosen is darkened, 0 to 1.</summary>
    public float DimAmount = 0.45f;

    private GameManager? _gameManager;
    private Image? _dollsImage;
    private Image? _monsterImage;
    private Color _dollsColor;
    private Color _monsterColor;
    private int _shown = -1;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        _dollsImage = DollsButton?.GetComponent<Image>();
        _monsterImage = MonsterButton?.GetComponent<Image>();
        if (_dollsImage != null) _dollsColor = _dollsImage.Color;
        if (_monsterImage != null) _monsterColor = _monsterImage.Color;
        DollPaint? paint = _gameManager?.DollPlayer?.GetComponent<DollPaint>();
        if (paint == null) return;
        foreach (ShapeRenderer clothes in DollFigureClothes) clothes.Color = paint.Color;
    }

    protected override void FrameTick()
    {
        if (_gameManager == null) return;
        // 0 nothing chosen, 1 dolls, 2 monster.
        int side = !_gameManager.SideChosen ? 0 : _gameManager.DollSide ? 1 : 2;
        if (side == _shown) return;
        _shown = side;
        if (DollsButton != null) DollsButton.Selected = side == 1;
        if (MonsterButton != null) MonsterButton.Selected = side == 2;
        if (_dollsImage != null) _dollsImage.Color = side == 2 ? Dim(_dollsColor) : _dollsColor;
        if (_monsterImage != null) _monsterImage.Color = side == 1 ? Dim(_monsterColor) : _monsterColor;
        DollFigure?.SetActive(side == 1);
        MonsterFigure?.SetActive(side == 2);
    }

    private Color Dim(Color c)
    {
        float k = 1f - System.Math.Clamp(DimAmount, 0f, 1f);
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }
}
