using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Game.Doll;

/// <summary>
/// Gives one doll its own colour: at creation every listed shape takes <see cref="Color"/>, so a level tells its
/// dolls apart with one override instead of one per part.
/// </summary>
public sealed class DollPaint : Component
{
    public Color Color = new(0.85f, 0.25f, 0.3f);

    /// <summary>The shapes that wear the doll's colour (its clothes); face, skin and shoes keep their own.</summary>
    public List<ShapeRenderer> Painted = new();

    protected override void OnCreate()
    {
        foreach (ShapeRenderer shape in Painted) shape.Color = Color;
    }
}
