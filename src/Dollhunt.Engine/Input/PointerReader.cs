namespace Dollhunt.Engine.Input;

/// <summary>
/// Reads the primary pointer once a frame as the game's controls use it: on a touch platform the first touch, else
/// the primary mouse button, with the keys and a gamepad stick (<see cref="InputState.AxesHeld"/>) counting as a
/// held pointer. Each component keeps its own reader, since the keys' edges are against that reader's last read.
/// </summary>
public struct PointerReader
{
    private bool _axesWereHeld;

    /// <summary>A reader whose first read sees the keys' present state as already held (no edge).</summary>
    public PointerReader(InputState input) => _axesWereHeld = input.AxesHeld;

    /// <summary>This frame's pointer; call it once per frame the component looks.</summary>
    /// <param name="keysCount">False where only the pointer itself starts something (the runner's start).</param>
    public PointerFrame Read(InputState input, bool keysCount = true)
    {
        bool axesHeld = keysCount && input.AxesHeld;
        bool axesDown = axesHeld && !_axesWereHeld;
        bool axesUp = !axesHeld && _axesWereHeld;
        _axesWereHeld = axesHeld;
        // Any contact of the first touch this frame, the second half of a tap included (the runner's hold reads this).
        bool inContact = input.GetMouseButton(0) || input.TouchCount > 0;
        if (input.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone)
        {
            if (input.TouchCount == 0) return new PointerFrame(false, false, false, inContact, null);
            Touch touch = input.GetTouch(0);
            return new PointerFrame(touch.Phase == TouchPhase.Began, true, touch.Phase == TouchPhase.Ended, inContact, touch);
        }
        return new PointerFrame(
            input.GetMouseButtonDown(0) || axesDown,
            input.GetMouseButton(0) || axesHeld,
            input.GetMouseButtonUp(0) || axesUp,
            inContact,
            null);
    }
}
