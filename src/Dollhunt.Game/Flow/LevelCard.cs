using Dollhunt.Engine.Core;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Game.Flow;

/// <summary>
/// How a level shows on the level select: its name, a line about it and a few colours that stand for it (sky,
/// accent, ground). It does nothing in play; the menus read it from the level file without building the level,
/// and the load checks it like any other component.
/// </summary>
public sealed class LevelCard : Component
{
    public string Title = "";
    public string Blurb = "";
    public List<Color> Colors = new();
}
