using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Input;

/// <summary>One touch of the current frame; positions in screen pixels, origin at the bottom left.</summary>
public struct Touch
{
    public int FingerId;
    public Vec3 Position;
    public Vec3 DeltaPosition;
    public TouchPhase Phase;
}
