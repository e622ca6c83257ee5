using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Raylib_cs;

namespace Dollhunt.Desktop.Platform;

/// <summary>A scripted pointer: position in screen pixels (bottom-left origin) and the primary button.</summary>
internal sealed class SyntheticPointer
{
    public Vec2 Position { get; set; }
    public bool Down { get; set; }
}
