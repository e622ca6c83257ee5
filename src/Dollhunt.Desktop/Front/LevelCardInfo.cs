using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Front;

/// <summary>A level as a card of the level select: its index in its list, file name (records are kept by it), name, line and colours.</summary>
internal sealed record LevelCardInfo(int Index, string Level, string Title, string Blurb, IReadOnlyList<Color> Colors);
