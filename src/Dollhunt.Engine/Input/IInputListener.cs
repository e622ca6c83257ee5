namespace Dollhunt.Engine.Input;

/// <summary>Hears what a back end feeds into <see cref="InputState"/>, in the order it comes (the input recorder).</summary>
public interface IInputListener
{
    /// <summary>The pointer is at (x, y) in screen pixels, origin at the bottom left (the back end says so every frame).</summary>
    void PointerMoved(float x, float y);

    void ButtonPressed(int button);

    void ButtonReleased(int button);

    void KeyPressed(string key);

    /// <summary>Keyboard or gamepad set the joystick axes (0, 0 when they let go).</summary>
    void StickMoved(float horizontal, float vertical);

    /// <summary>The view's turning that is not the pointer's changed (a gamepad's right stick), in pointer pixels per frame.</summary>
    void LookMoved(float x, float y);
}
