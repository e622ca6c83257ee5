using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Input;

/// <summary>One touch of the current frame; positions in screen pixels, origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vec3 position;
    public Vec3 deltaPosition;
    public TouchPhase phase;
}
