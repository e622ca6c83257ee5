using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Doll;

namespace Dollhunt.Game.Flow;

/// <summary>
/// Shows the side choice as it stands: the chosen side's control is drawn as chosen (<see cref="Button.selected"/>)
/// and the other one dimmed, and the chosen side's figure (a doll or the monster) stands on its pad of the start
/// platform. Before any choice both controls look alike and no figure shows.
/// </summary>
public sealed class SideChoiceView : Component
{
    public Button? dollsButton;
    public Button? monsterButton;
    public GameObject? dollFigure;
    public GameObject? monsterFigure;
    /// <summary>The figure's clothes: they wear the player's doll's colour, so the doll picked is the doll played.</summary>
    public List<ShapeRenderer> dollFigureClothes = new();
    /// <summary>How much the control of the side not chosen is darkened, 0 to 1.</summary>
    public float dimAmount = 0.45f;

    private GameManager? gameManager;
    private Image? dollsImage;
    private Image? monsterImage;
    private Color dollsColor;
    private Color monsterColor;
    private int shown = -1;

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        dollsImage = dollsButton?.GetComponent<Image>();
        monsterImage = monsterButton?.GetComponent<Image>();
        if (dollsImage != null) dollsColor = dollsImage.color;
        if (monsterImage != null) monsterColor = monsterImage.color;
        DollPaint? paint = gameManager?.dollPlayer?.GetComponent<DollPaint>();
        if (paint == null) return;
        foreach (ShapeRenderer clothes in dollFigureClothes) clothes.color = paint.color;
    }

    protected override void FrameTick()
    {
        if (gameManager == null) return;
        // 0 nothing chosen, 1 dolls, 2 monster.
        int side = !gameManager.SideChosen ? 0 : gameManager.DollSide ? 1 : 2;
        if (side == shown) return;
        shown = side;
        if (dollsButton != null) dollsButton.selected = side == 1;
        if (monsterButton != null) monsterButton.selected = side == 2;
        if (dollsImage != null) dollsImage.color = side == 2 ? Dim(dollsColor) : dollsColor;
        if (monsterImage != null) monsterImage.color = side == 1 ? Dim(monsterColor) : monsterColor;
        dollFigure?.SetActive(side == 1);
        monsterFigure?.SetActive(side == 2);
    }

    private Color Dim(Color c)
    {
        float k = 1f - System.Math.Clamp(dimAmount, 0f, 1f);
        return new Color(c.r * k, c.g * k, c.b * k, c.a);
    }
}
