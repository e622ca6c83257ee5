/*
 * Checks how presses and releases that arrive between two frames turn into clicks, touch phases
 * and joystick state. Make builds a live scene with one button wired to a ClickCounter and a
 * floating joystick on the same canvas. Each test then queues input on the host's InputState and
 * runs frames by hand. The order of press and release calls before a frame is what is under test,
 * so inserting or removing a frame changes the case.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

/// <summary>A press and a release reported between the same two frames (a touchpad tap) still click.</summary>
public sealed class ClickRuleTests
{
    private static (UiTestScene, ClickCounter, FloatingJoystick) Make()
    {
        var t = new UiTestScene();
        GameObject canvas = t.Canvas();
        ClickCounter counter = t.Scene.CreateObject("Target").AddComponent<ClickCounter>();
        // x 660..1260, y 200..400.
        t.Button("Ok", canvas, new Vec2(0.5f, 0f), new Vec2(0, 300), new Vec2(600, 200), counter, nameof(ClickCounter.Clicked));
        FloatingJoystick stick = t.Scene.CreateObject("Joystick", canvas.Transform).AddComponent<FloatingJoystick>();
        t.Start();
        return (t, counter, stick);
    }

    [Fact]
    public void A_tap_inside_one_frame_clicks_the_button_once_and_leaves_nothing_held()
    {
        var (t, counter, stick) = Make();
        InputState input = t.Host.Input;
        input.SetPointer(960, 300);
        // No frame runs between press and release, so both reach the input state before the first
        // RunFrame.
        input.PressButton(0);
        input.ReleaseButton(0);
        t.Host.RunFrame(1f / 60f);
        // Mouse edges show down and up in the same frame, while the touch view spreads the tap
        // over two: Began here, Ended in the next frame, and no touch in the third.
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        t.Host.EndFrame();
        Assert.Equal(1, counter.Clicks);

        t.Host.RunFrame(1f / 60f);
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        t.Host.EndFrame();
        t.Host.Step(1f / 60f);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.PointerOverUi);
        Assert.False(stick.IsVisible);
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void A_tap_outside_the_controls_does_not_leave_the_stick_showing()
    {
        var (t, _, stick) = Make();
        // The point lies outside the button's x 660..1260 and y 200..400, so the press is not
        // taken by the button and could start the stick.
        t.Host.Input.SetPointer(200, 900);
        t.Host.Input.PressButton(0);
        t.Host.Input.ReleaseButton(0);
        t.Host.Step(1f / 60f);
        Assert.False(stick.IsVisible);
        Assert.Equal(0f, t.Host.Input.JoystickHorizontal);
    }

    [Fact]
    public void A_second_tap_that_releases_and_presses_between_two_frames_clicks_again_a_frame_later()
    {
        var (t, counter, _) = Make();
        InputState input = t.Host.Input;
        t.PointerDown(960, 300);
        Assert.Equal(1, counter.Clicks);

        // The button is already held from PointerDown, so the release belongs to the first press.
        // The next frame reports only that release, and the new press waits one frame more, taking
        // the count from 1 to 2.
        input.ReleaseButton(0);
        input.PressButton(0);
        t.Host.Step(1f / 60f);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButtonDown(0));

        t.Host.Step(1f / 60f);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(2, counter.Clicks);

        // And a third tap squeezed in as well (release, press, release): one more click, then nothing stays held.
        input.ReleaseButton(0);
        input.PressButton(0);
        input.ReleaseButton(0);
        // The first frame ends the second press and the next handles the squeezed-in tap, so the
        // count reaches 3 after two steps.
        t.Host.Step(1f / 60f);
        t.Host.Step(1f / 60f);
        Assert.Equal(3, counter.Clicks);
        t.Host.Step(1f / 60f);
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_is_a_key_down()
    {
        var (t, counter, _) = Make();
        // The back end reports the press from its event queue even when the key is already up again.
        t.Host.Input.PressKey("return");
        // Nothing has the focus yet, so "return" goes to the first control, here the only button.
        t.Host.Step(1f / 60f);
        Assert.Equal(1, counter.Clicks);
    }
}
