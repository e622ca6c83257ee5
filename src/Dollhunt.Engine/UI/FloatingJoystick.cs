using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>
/// The on-screen floating joystick: it appears where the primary pointer goes down outside other controls, its
/// handle follows the drag within <see cref="Radius"/>, and it hides on release. Its axes go to
/// <see cref="InputState.JoystickHorizontal"/> and <see cref="InputState.JoystickVertical"/>, where the keyboard and
/// a gamepad (through <see cref="AxisInput"/>) drive them too.
/// </summary>
/// <remarks>
/// Sizes are reference pixels of the enclosing <see cref="Canvas"/> (scale 1 without one). A deflection below
/// <see cref="DeadZone"/> (a fraction of the radius) reads 0; above it the axes grow linearly from 0 to 1 at the rim,
/// so they never jump. While the stick is not dragged it leaves the axes to the keyboard and gamepad; on release it
/// writes 0 once. The stick's press must start outside the interface: the <see cref="UiRouter"/> runs first.
/// </remarks>
public sealed class FloatingJoystick : Component
{
    /// <summary>How far the handle can move from the centre, reference pixels.</summary>
    [Positive] public float Radius = 140f;

    /// <summary>Radius of the drawn handle, reference pixels.</summary>
    [NonNegative] public float HandleRadius = 60f;

    /// <summary>Deflection (fraction of <see cref="Radius"/>) below which both axes read 0.</summary>
    [Range(0, 1)] public float DeadZone = 0.1f;

    public Color BackgroundColor = new(1f, 1f, 1f, 0.18f);
    public Color HandleColor = new(1f, 1f, 1f, 0.75f);

    /// <summary>Horizontal axis in [−1, 1], right positive.</summary>
    public float Horizontal => Input.JoystickHorizontal;

    /// <summary>Vertical axis in [−1, 1], up (forward) positive.</summary>
    public float Vertical => Input.JoystickVertical;

    /// <summary>True while a drag shows the stick.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>Where the stick appeared, screen pixels (bottom-left origin).</summary>
    public Vec2 CenterPosition { get; private set; }

    /// <summary>Where the handle is drawn, screen pixels.</summary>
    public Vec2 HandlePosition { get; private set; }

    /// <summary>Screen pixels per reference pixel, from the enclosing canvas.</summary>
    public float Scale
    {
        get
        {
            Canvas? c = GetComponentInParent<Canvas>();
            return c != null ? c.ScaleFactor(Input.ScreenWidth, Input.ScreenHeight) : 1f;
        }
    }

    protected override void FrameTick()
    {
        UiRouter.For(Scene).Process();
        InputState input = Input;
        var pointer = new Vec2(input.MousePosition.X, input.MousePosition.Y);
        if (input.GetMouseButtonDown(0) && !input.PointerOverUi)
        {
            IsVisible = true;
            CenterPosition = pointer;
            HandlePosition = pointer;
        }
        if (!IsVisible) return;
        if (input.GetMouseButtonUp(0) || !input.GetMouseButton(0))
        {
            Release();
            return;
        }
        Vec2 delta = pointer - CenterPosition;
        float r = MathF.Max(1e-3f, Radius * Scale);
        float length = delta.Magnitude;
        if (length > r)
        {
            delta = delta * (r / length);
            length = r;
        }
        HandlePosition = CenterPosition + delta;
        float m = length / r;
        float dz = System.Math.Clamp(DeadZone, 0f, 0.95f);
        if (m <= dz)
        {
            input.JoystickHorizontal = 0;
            input.JoystickVertical = 0;
            return;
        }
        float k = (m - dz) / (1f - dz) / m;
        input.JoystickHorizontal = System.Math.Clamp(delta.X / r * k, -1f, 1f);
        input.JoystickVertical = System.Math.Clamp(delta.Y / r * k, -1f, 1f);
    }

    protected override void OnDisabled() => LetGo();

    /// <summary>
    /// Hides the stick and zeroes its axes though the pointer is still held: a panel that takes over the screen
    /// would otherwise have the stick drawn on top of it until the button comes up. The next press brings it back.
    /// </summary>
    public void LetGo()
    {
        if (IsVisible) Release();
    }

    private void Release()
    {
        IsVisible = false;
        Input.JoystickHorizontal = 0;
        Input.JoystickVertical = 0;
    }
}
