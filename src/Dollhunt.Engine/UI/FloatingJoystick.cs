using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.UI;

/// <summary>
/// The on-screen floating joystick: it appears where the pointer goes down outside other controls and its
/// axes follow the drag. Keyboard and gamepad drive the same axes (through <see cref="Input.InputState"/>).
/// </summary>
public sealed class FloatingJoystick : Component
{
    /// <summary>Horizontal axis in [−1, 1], right positive.</summary>
    public float Horizontal => Input.joystickHorizontal;

    /// <summary>Vertical axis in [−1, 1], up (forward) positive.</summary>
    public float Vertical => Input.joystickVertical;
}
