namespace Dollhunt.Engine.Input;

/// <summary>
/// Feeds keyboard and gamepad steering into the joystick axes of <see cref="InputState"/>, the way the desktop does
/// once per frame before the frame runs.
/// </summary>
/// <remarks>
/// While the keys or the stick deflect the axes they write them and set <see cref="InputState.AxesHeld"/>; the frame
/// they stop, the axes go back to 0 once. Otherwise the axes are left to the on-screen joystick. Keys give −1, 0 or
/// +1 per axis; a diagonal is scaled to length 1. A stick below <see cref="StickDeadZone"/> counts as centred.
/// </remarks>
public sealed class AxisInput
{
    /// <summary>Gamepad stick deflection under which it is ignored.</summary>
    public const float StickDeadZone = 0.2f;

    private bool _owning;

    /// <summary>One frame's keys (left/right/up/down held) and gamepad stick (x right, y up, each −1 to 1).</summary>
    public void Apply(InputState input, bool left, bool right, bool up, bool down, float stickX, float stickY)
    {
        float h = (right ? 1f : 0f) - (left ? 1f : 0f);
        float v = (up ? 1f : 0f) - (down ? 1f : 0f);
        if (h != 0 && v != 0)
        {
            h *= 0.70710677f;
            v *= 0.70710677f;
        }
        if (h == 0 && v == 0 && stickX * stickX + stickY * stickY >= StickDeadZone * StickDeadZone)
        {
            h = System.Math.Clamp(stickX, -1f, 1f);
            v = System.Math.Clamp(stickY, -1f, 1f);
        }
        bool deflected = h != 0 || v != 0;
        if (deflected)
        {
            input.SetStick(h, v);
            _owning = true;
        }
        else if (_owning)
        {
            input.SetStick(0, 0);
            _owning = false;
        }
    }
}
