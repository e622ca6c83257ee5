/*
 * Checks the layout arithmetic: how a window size becomes a canvas scale, and how anchors, pivot,
 * position and size delta become a screen rectangle. Most tests call the calculations directly
 * with plain numbers. One builds a scene and asks UiTree for an element's rectangle, which covers
 * the canvas scale and the rectangle together.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    public void Canvas_scales_with_the_window_from_its_reference_resolution(int w, int h, float expected)
    {
        var canvas = new Canvas();
        // Each window is 16:9 like the reference, so width and height agree on the ratio: 1280 /
        // 1920 = 720 / 1080 = 2/3.
        Assert.Equal(expected, canvas.ScaleFactor(w, h), 4);
    }

    [Fact]
    public void Match_width_or_height_blends_geometrically()
    {
        // A 1920x540 window: width says 1, height says 0.5; halfway in log space is 1/sqrt(2).
        Assert.Equal(1f, Canvas.ComputeScale(1920, 540, 1920, 1080, 0f), 4);
        Assert.Equal(0.5f, Canvas.ComputeScale(1920, 540, 1920, 1080, 1f), 4);
        Assert.Equal(MathF.Sqrt(0.5f), Canvas.ComputeScale(1920, 540, 1920, 1080, 0.5f), 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_centred_button_keeps_its_place_and_proportions_at_720p_and_1080p(int w, int h)
    {
        var t = new UiTestScene(w, h);
        GameObject canvas = t.Canvas();
        // Bottom-centre anchor, 300 reference px up, 600x150.
        GameObject b = t.Element("Start", canvas, new Vec2(0.5f, 0f), new Vec2(0, 300), new Vec2(600, 150));
        t.Start();

        UiRect r = UiTree.GetScreenRect(b, w, h)!.Value;
        // At 1280x720 the scale is 2/3, which makes the button 400x100 with its centre at (640,
        // 200).
        float s = w / 1920f;
        Assert.Equal(600 * s, r.Width, 3);
        Assert.Equal(150 * s, r.Height, 3);
        Assert.Equal(w / 2f, r.Center.X, 3);
        Assert.Equal(300 * s, r.Center.Y, 3);
    }

    [Fact]
    public void Stretched_children_fill_their_parent_minus_the_size_delta()
    {
        var parent = new UiRect(100, 50, 400, 200);
        // With anchors at opposite corners the size delta is added to the parent's size: 400 - 20
        // = 380 and 200 - 10 = 190. The central pivot splits the difference, moving the origin by
        // 10 and 5.
        UiRect r = RectTransform.Resolve(parent, 1f, Vec2.Zero, Vec2.One, Vec2.Half, Vec2.Zero, new Vec2(-20, -10));
        Assert.Equal(new UiRect(110, 55, 380, 190), r);
    }

    [Fact]
    public void Pivot_and_anchored_position_place_a_corner_element()
    {
        // Top-right corner, pivot top-right, 20 px in from both edges, 200x100, at scale 0.5.
        UiRect screen = new(0, 0, 960, 540);
        // Position and size are in reference units and both are multiplied by the scale, so -40
        // becomes -20 px and 200 becomes 100 px.
        UiRect r = RectTransform.Resolve(screen, 0.5f, Vec2.One, Vec2.One, Vec2.One, new Vec2(-40, -40), new Vec2(200, 100));
        Assert.Equal(new UiRect(960 - 20 - 100, 540 - 20 - 50, 100, 50), r);
    }
}
