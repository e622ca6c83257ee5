using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

/// <summary>Menus from the keyboard or a gamepad: arrows move the focus, "return" presses, covered controls are skipped.</summary>
public sealed class MenuFocusTests
{
    private sealed class Menu
    {
        public readonly UiTestScene T = new();
        public readonly ClickCounter Left, Right, Bottom;
        public readonly Button LeftButton, RightButton, BottomButton;

        public Menu()
        {
            GameObject canvas = T.Canvas();
            Left = T.Scene.CreateObject("L").AddComponent<ClickCounter>();
            Right = T.Scene.CreateObject("R").AddComponent<ClickCounter>();
            Bottom = T.Scene.CreateObject("B").AddComponent<ClickCounter>();
            // Two side by side and one below between them, like the side choice and its start control.
            LeftButton = T.Button("Left", canvas, new Vec2(0.5f, 0f), new Vec2(-600, 330), new Vec2(480, 150), Left, nameof(ClickCounter.Clicked));
            RightButton = T.Button("Right", canvas, new Vec2(0.5f, 0f), new Vec2(600, 330), new Vec2(480, 150), Right, nameof(ClickCounter.Clicked));
            BottomButton = T.Button("Bottom", canvas, new Vec2(0.5f, 0f), new Vec2(0, 140), new Vec2(600, 150), Bottom, nameof(ClickCounter.Clicked));
            T.Start();
        }

        public UiRouter Router => UiRouter.For(T.Scene);

        public void Key(string name)
        {
            T.Host.Input.PressKey(name);
            T.Host.Step(1f / 60f);
        }
    }

    [Fact]
    public void The_first_arrow_shows_the_focus_on_the_first_control_and_return_presses_the_focused_one()
    {
        var m = new Menu();
        Assert.False(m.Router.FocusVisible);

        m.Key("down");
        Assert.True(m.Router.FocusVisible);
        Assert.Same(m.LeftButton, m.Router.Focused);
        Assert.Equal(0, m.Left.Clicks);

        m.Key("return");
        Assert.Equal(1, m.Left.Clicks);
    }

    /// <summary>
    /// A slow frame gathers several taps: each press still moves the focus once, one frame after another, so three
    /// taps of "return" at a few frames per second press three times, as they do at 60.
    /// </summary>
    [Fact]
    public void Every_press_between_two_frames_counts_even_of_the_same_key()
    {
        var m = new Menu();
        m.Key("down");
        for (int i = 0; i < 3; i++) m.T.Host.Input.PressKey("return");
        for (int frame = 0; frame < 4; frame++) m.T.Host.Step(0.3f);
        Assert.Equal(3, m.Left.Clicks);

        m.T.Host.Input.PressKey("right");
        m.T.Host.Input.PressKey("right");
        for (int frame = 0; frame < 3; frame++) m.T.Host.Step(0.3f);
        Assert.Same(m.RightButton, m.Router.Focused);
    }

    [Theory]
    [InlineData("Left", "right", "Bottom")]
    [InlineData("Left", "down", "Bottom")]
    [InlineData("Bottom", "right", "Right")]
    [InlineData("Bottom", "left", "Left")]
    [InlineData("Right", "up", "Right")] // nothing above: the focus stays
    [InlineData("Right", "left", "Bottom")]
    [InlineData("Bottom", "up", "Left")] // both are as near: the first in draw order
    public void Arrows_move_the_focus_to_the_nearest_control_in_their_direction(string from, string key, string expected)
    {
        var m = new Menu();
        m.Router.Focus(m.T.Scene.Find("/Canvas/" + from)!.GetComponent<Button>());
        m.Key(key);
        Assert.Equal(expected, m.Router.Focused!.GameObject.Name);
    }

    [Fact]
    public void Side_choice_path_by_keys_alone_presses_each_control_in_turn()
    {
        var m = new Menu();
        m.Key("return"); // no focus yet: the first control
        m.Key("tab");
        m.Key("return");
        m.Key("tab");
        m.Key("return");
        m.Key("tab"); // wraps round
        Assert.Same(m.LeftButton, m.Router.Focused);
        Assert.Equal((1, 1, 1), (m.Left.Clicks, m.Right.Clicks, m.Bottom.Clicks));
    }

    [Fact]
    public void A_panel_with_a_blocking_backdrop_keeps_the_focus_among_its_own_controls()
    {
        var m = new Menu();
        m.Router.Focus(m.LeftButton);
        GameObject panel = m.T.Canvas("Panel", order: 10);
        GameObject dim = m.T.Element("Dim", panel, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1920, 1080));
        dim.AddComponent<Image>().RaycastTarget = true;
        ClickCounter again = m.T.Scene.CreateObject("Again").AddComponent<ClickCounter>();
        Button againButton = m.T.Button("AgainButton", panel, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 130), again, nameof(ClickCounter.Clicked));
        m.T.Host.Step(1f / 60f);

        Assert.Null(m.Router.Focused); // the old focus is covered now
        m.Key("left");
        Assert.Same(againButton, m.Router.Focused);
        m.Key("right");
        Assert.Same(againButton, m.Router.Focused);
        m.Key("return");
        Assert.Equal(1, again.Clicks);
        Assert.Equal(0, m.Left.Clicks);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_until_the_next_key()
    {
        var m = new Menu();
        m.Key("down");
        m.T.PointerDown(100, 900);
        m.T.PointerUp();
        Assert.False(m.Router.FocusVisible);
        m.Key("right"); // shows the focus where it was before moving it
        Assert.Same(m.LeftButton, m.Router.Focused);
        Assert.True(m.Router.FocusVisible);
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.9f, 0.1f, 0, 1)]
    [InlineData(-0.2f, 0.8f, 0, 2)]
    [InlineData(-0.7f, 0f, 0, 3)]
    [InlineData(0f, -0.7f, 0, 4)]
    [InlineData(0.5f, 0f, 0, 0)] // under the push threshold
    [InlineData(0.4f, 0f, 1, 1)] // held past the release threshold: no new step
    [InlineData(0.2f, 0f, 1, 0)] // back near the centre
    [InlineData(0f, 0.9f, 1, 1)] // swung round without passing the centre: still the first push
    public void A_stick_steps_the_menu_once_per_push(float x, float y, int previous, int expected)
    {
        Assert.Equal(expected, StickFlick.Direction(x, y, previous));
    }
}
