/*
 * Presses the pointer at screen positions and checks which button answers, which operation runs
 * and whether the interface claims the press. UiTestScene builds canvases, buttons and panels, and
 * its Start comes after they are all in place. A button is given a target component and the name
 * of a method on it; ClickCounter serves as that target and counts the calls. Positions are in
 * pixels, with (960, 540) at the middle of the screen.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

public sealed class ButtonTests
{
    [Fact]
    public void A_press_on_a_button_invokes_its_operation_on_its_target_and_is_taken_by_the_interface()
    {
        var t = new UiTestScene();
        GameObject canvas = t.Canvas();
        ClickCounter counter = t.Scene.CreateObject("Target").AddComponent<ClickCounter>();
        // 600x200 centred, 300 px above the bottom edge: x 660..1260, y 200..400.
        t.Button("Ok", canvas, new Vec2(0.5f, 0f), new Vec2(0, 300), new Vec2(600, 200), counter, nameof(ClickCounter.Clicked));
        t.Start();

        t.PointerDown(960, 300);

        Assert.Equal(1, counter.Clicks);
        Assert.True(t.Host.Input.PointerOverUi);
        t.PointerUp();
        // Far outside the button, so the earlier claim on the pointer has to be dropped as well.
        t.PointerDown(100, 900);
        Assert.Equal(1, counter.Clicks);
        Assert.False(t.Host.Input.PointerOverUi);
    }

    [Fact]
    public void Hit_test_finds_the_top_most_button_later_siblings_and_higher_canvases_win()
    {
        var t = new UiTestScene();
        GameObject low = t.Canvas("Low", order: 0);
        GameObject high = t.Canvas("High", order: 5);
        ClickCounter counter = t.Scene.CreateObject("Target").AddComponent<ClickCounter>();
        // All three are centred, so their widths decide who is hit: Over spans x 860 to 1060,
        // Under 760 to 1160 and LowCanvas 560 to 1360. The probes at 960, 1110 and 1310 each leave
        // one more of them out.
        Button under = t.Button("Under", high, Vec2.Half, Vec2.Zero, new Vec2(400, 400), counter, nameof(ClickCounter.Other));
        Button over = t.Button("Over", high, Vec2.Half, Vec2.Zero, new Vec2(200, 200), counter, nameof(ClickCounter.Clicked));
        t.Button("LowCanvas", low, Vec2.Half, Vec2.Zero, new Vec2(800, 800), counter, nameof(ClickCounter.Other));
        t.Start();

        UiRouter router = UiRouter.For(t.Scene);
        Assert.Same(over, router.ButtonAt(960, 540));
        Assert.Same(under, router.ButtonAt(960 + 150, 540));
        Assert.Equal("LowCanvas", router.ButtonAt(960 + 350, 540)!.Name);
        Assert.Null(router.ButtonAt(10, 10));

        t.PointerDown(960, 540);
        Assert.Equal(1, counter.Clicks);
        // Under and LowCanvas also lie below this point and would count here, so zero shows that
        // the press stops at the top button.
        Assert.Equal(0, counter.Others);
    }

    [Fact]
    public void Inactive_buttons_and_buttons_of_inactive_canvases_are_not_hit()
    {
        var t = new UiTestScene();
        GameObject canvas = t.Canvas();
        ClickCounter counter = t.Scene.CreateObject("Target").AddComponent<ClickCounter>();
        Button b = t.Button("Ok", canvas, Vec2.Half, Vec2.Zero, new Vec2(300, 300), counter, nameof(ClickCounter.Clicked));
        t.Start();

        b.GameObject.SetActive(false);
        t.PointerDown(960, 540);
        t.PointerUp();
        // The button is switched on again before its canvas goes off, so the second press tests
        // the canvas alone.
        b.GameObject.SetActive(true);
        canvas.SetActive(false);
        t.PointerDown(960, 540);

        Assert.Equal(0, counter.Clicks);
    }

    [Fact]
    public void A_blocking_image_takes_the_press_without_clicking_anything()
    {
        var t = new UiTestScene();
        GameObject canvas = t.Canvas();
        GameObject panel = t.Element("Panel", canvas, Vec2.Half, Vec2.Zero, new Vec2(500, 500));
        // The panel has no button or target, yet it must keep the press from reaching the game
        // behind it.
        panel.AddComponent<Panel>();
        t.Start();

        t.PointerDown(960, 540);

        Assert.True(t.Host.Input.PointerOverUi);
    }

    [Fact]
    public void Level_flow_operations_are_reached_by_name()
    {
        var t = new UiTestScene();
        GameObject canvas = t.Canvas();
        var gm = t.Scene.CreateObject("GameManager").AddComponent<Dollhunt.Game.Flow.GameManager>();
        // Created inactive, so that finding it active at the end proves the operation ran.
        GameObject pad = t.Scene.CreateObject("DollSideParticle", active: false);
        gm.DollSideParticle = pad;
        // The operation is given as plain text, so renaming the method on GameManager would not be
        // caught by the compiler, but it would fail here.
        t.Button("Dolls", canvas, Vec2.Half, Vec2.Zero, new Vec2(300, 300), gm, "DollSideIsChosen");
        t.Start();

        t.PointerDown(960, 540);

        Assert.True(gm.DollSide);
        Assert.True(pad.ActiveSelf);
    }
}
