using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Game.Props;

/// <summary>
/// Recolours the shapes under its object as the level is created: every shape whose colour is one of
/// <see cref="From"/> takes the matching one of <see cref="To"/>. An arena uses it to keep a shared template (the
/// monster) apart from its own colours: the red monster over Lava Forge's red-orange lava turns a cold indigo.
/// </summary>
public sealed class ShapeRecolor : Component
{
    public List<Color> From = new();
    /// <summary>The new colour for each of <see cref="From"/>; a colour of From without one here stays as it is.</summary>
    public List<Color> To = new();

    /// <summary>How close a shape's colour must be to one of <see cref="From"/>, per channel.</summary>
    private const float Match = 0.01f;

    protected override void OnCreate()
    {
        int pairs = System.Math.Min(From.Count, To.Count);
        foreach (ShapeRenderer shape in GameObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
        {
            for (int i = 0; i < pairs; i++)
            {
                if (!Same(shape.Color, From[i])) continue;
                shape.Color = To[i];
                break;
            }
        }
    }

    private static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < Match && MathF.Abs(a.G - b.G) < Match && MathF.Abs(a.B - b.B) < Match;
}
