/*
 * Checks the floating joystick from pointer input to axis values, along with the keyboard and
 * gamepad axes that share the same input state. Most tests build a scene through Make, press to
 * place the stick's centre, move to deflect the handle, then read the stick or the input state.
 * Each pointer helper runs one frame, so the values read afterwards are already up to date. The
 * last test drives AxisInput on a bare InputState with no scene.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

public sealed class FloatingJoystickTests
{
    // At 1920x1080 the canvas scale is 1, so the radius is 140 screen pixels.
    private static (UiTestScene, FloatingJoystick) Make(int w = 1920, int h = 1080)
    {
        var t = new UiTestScene(w, h);
        GameObject canvas = t.Canvas("JoystickCanvas");
        FloatingJoystick j = t.Scene.CreateObject("Joystick", canvas.Transform).AddComponent<FloatingJoystick>();
        t.Start();
        return (t, j);
    }

    [Fact]
    public void Appears_where_the_pointer_goes_down_and_hides_on_release()
    {
        var (t, j) = Make();
        Assert.False(j.IsVisible);

        t.PointerDown(500, 300);
        Assert.True(j.IsVisible);
        Assert.Equal(new Vec2(500, 300), j.CenterPosition);
        // The centre is placed at the press point itself, so a press without movement has no
        // deflection.
        Assert.Equal(0f, j.Horizontal);

        t.PointerUp();
        Assert.False(j.IsVisible);
        Assert.Equal(0f, t.Host.Input.JoystickHorizontal);
        Assert.Equal(0f, t.Host.Input.JoystickVertical);
    }

    [Fact]
    public void Drag_gives_axes_proportional_to_the_deflection_beyond_the_dead_zone()
    {
        var (t, j) = Make();
        t.PointerDown(500, 300);
        t.PointerMove(500 + 70, 300);    // half the radius to the right
        // The range beyond the dead zone is stretched back to 0..1, so the axis starts from zero
        // at its edge and still reaches 1 at the rim. With a dead zone of 0.1, half deflection
        // gives 0.4 / 0.9, about 0.444.
        float expected = (0.5f - j.DeadZone) / (1f - j.DeadZone);
        Assert.Equal(expected, j.Horizontal, 4);
        Assert.Equal(0f, j.Vertical, 4);
        Assert.Equal(new Vec2(570, 300), j.HandlePosition);

        // Screen y grows upward, so subtracting the radius pushes the stick down and gives -1.
        t.PointerMove(500, 300 - 140);   // full deflection down
        Assert.Equal(0f, j.Horizontal, 4);
        Assert.Equal(-1f, j.Vertical, 4);
    }

    [Fact]
    public void The_handle_is_clamped_to_the_radius_and_the_axes_to_one()
    {
        var (t, j) = Make();
        t.PointerDown(800, 500);
        // The pull is about 1414 px long and is shortened to 140 along its own direction. Each
        // axis therefore reads about 0.707, and the vector, not each axis by itself, has length 1.
        t.PointerMove(800 + 1000, 500 + 1000);
        Assert.Equal(140f, (j.HandlePosition - j.CenterPosition).Magnitude, 2);
        Assert.Equal(MathF.Sqrt(0.5f), j.Horizontal, 3);
        Assert.Equal(MathF.Sqrt(0.5f), j.Vertical, 3);
        Assert.InRange(j.Horizontal * j.Horizontal + j.Vertical * j.Vertical, 0.99f, 1.01f);
    }

    [Fact]
    public void A_small_deflection_inside_the_dead_zone_reads_zero()
    {
        var (t, j) = Make();
        t.PointerDown(800, 500);
        t.PointerMove(800 + 10, 500 - 5);   // 11 px of 140: under the 10 % dead zone
        Assert.Equal(0f, j.Horizontal);
        Assert.Equal(0f, j.Vertical);
        // The dead zone silences the axes only; the stick stays on screen while the pointer is
        // held.
        Assert.True(j.IsVisible);
    }

    [Fact]
    public void The_radius_scales_with_the_canvas_at_720p()
    {
        var (t, j) = Make(1280, 720);
        t.PointerDown(400, 300);
        // The radius here is 140 * 2/3, about 93.3 px, so this reaches full deflection with far
        // less travel than at 1080p.
        t.PointerMove(400 + 140 * 2f / 3f, 300);   // the rim at 2/3 scale
        Assert.Equal(1f, j.Horizontal, 3);
    }

    [Fact]
    public void A_press_on_a_button_does_not_start_the_stick()
    {
        var (t, j) = Make();
        GameObject ui = t.Canvas("Buttons", order: 2);
        ClickCounter counter = t.Scene.CreateObject("Target").AddComponent<ClickCounter>();
        t.Button("B", ui, Vec2.Half, Vec2.Zero, new Vec2(300, 300), counter, nameof(ClickCounter.Clicked));
        // The second canvas and its button are created after Start, so they get a frame of their
        // own before the press.
        t.Host.Step(1f / 60f);

        t.PointerDown(960, 540);

        // The click is counted on the press; the pointer has not been released yet.
        Assert.Equal(1, counter.Clicks);
        Assert.False(j.IsVisible);
        // The press began on the button, so dragging while it is held must not wake the stick
        // either.
        t.PointerMove(960 + 100, 540);
        Assert.Equal(0f, j.Horizontal);
    }

    [Fact]
    public void Keyboard_axes_pass_through_while_the_stick_is_not_dragged()
    {
        var (t, j) = Make();
        var keys = new AxisInput();
        // Right and up together would be (1, 1); the pair is scaled to length 1, giving about
        // 0.707 on each axis.
        keys.Apply(t.Host.Input, left: false, right: true, up: true, down: false, 0, 0);
        t.Host.Step(1f / 60f);
        Assert.Equal(MathF.Sqrt(0.5f), j.Horizontal, 4);
        Assert.Equal(MathF.Sqrt(0.5f), j.Vertical, 4);
        Assert.True(t.Host.Input.AxesHeld);

        // Releasing the keys has to be applied as well, since this call is what clears the held
        // axes.
        keys.Apply(t.Host.Input, false, false, false, false, 0, 0);
        t.Host.Step(1f / 60f);
        Assert.Equal(0f, j.Horizontal);
        Assert.False(t.Host.Input.AxesHeld);
    }

    [Fact]
    public void A_gamepad_stick_under_its_dead_zone_is_ignored()
    {
        var input = new InputState();
        var axes = new AxisInput();
        // This push has a length of about 0.14 and is dropped, while (0.6, -0.8) has length 1 and
        // comes through unchanged.
        axes.Apply(input, false, false, false, false, 0.1f, 0.1f);
        Assert.False(input.AxesHeld);
        axes.Apply(input, false, false, false, false, 0.6f, -0.8f);
        Assert.True(input.AxesHeld);
        Assert.Equal(0.6f, input.JoystickHorizontal);
        Assert.Equal(-0.8f, input.JoystickVertical);
    }
}
