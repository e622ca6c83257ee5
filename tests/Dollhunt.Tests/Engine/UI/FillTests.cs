/*
 * Checks the fill arithmetic of Image: the clamped amount, the part of a rectangle a linear fill
 * covers, and the start and sweep angles of a radial fill. No scene is needed, because the results
 * come straight from the image's properties.
 */
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

public sealed class FillTests
{
    private static readonly UiRect Bar = new(10, 20, 200, 40);

    [Fact]
    public void Fill_amount_is_clamped_to_zero_to_one()
    {
        var img = new Image { FillAmount = 1.7f };
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -0.2f;
        Assert.Equal(0f, img.FillAmount);
        // NaN needs its own case because comparisons with it are false, so an ordinary min/max
        // clamp would let it through.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void Horizontal_fill_grows_from_the_left_or_from_the_right()
    {
        var img = new Image { FillMethod = FillMethod.Horizontal, FillAmount = 0.25f };
        Assert.Equal(new UiRect(10, 20, 50, 40), img.GetFillRect(Bar));
        img.FillOrigin = 1;
        // The filled width is 0.25 * 200 = 50, so a fill from the right starts at 10 + 200 - 50 =
        // 160.
        Assert.Equal(new UiRect(160, 20, 50, 40), img.GetFillRect(Bar));
    }

    [Fact]
    public void Vertical_fill_grows_from_the_bottom_or_from_the_top()
    {
        var img = new Image { FillMethod = FillMethod.Vertical, FillAmount = 0.5f };
        Assert.Equal(new UiRect(10, 20, 200, 20), img.GetFillRect(Bar));
        img.FillOrigin = 1;
        // Y grows upward: origin 0 keeps the bottom edge at 20, and origin 1 starts at 20 + 40 -
        // 20 = 40.
        Assert.Equal(new UiRect(10, 40, 200, 20), img.GetFillRect(Bar));
    }

    [Fact]
    public void Radial_fill_sweeps_from_its_origin_clockwise_by_default()
    {
        var img = new Image { FillMethod = FillMethod.Radial360, FillAmount = 0.25f };
        img.GetRadialSweep(out float start, out float sweep);
        Assert.Equal(270f, start);
        // A quarter of 360 is 90 degrees, negative when clockwise.
        Assert.Equal(-90f, sweep);
        img.FillOrigin = 2;
        img.FillClockwise = false;
        img.FillAmount = 1f;
        img.GetRadialSweep(out start, out sweep);
        Assert.Equal(90f, start);
        Assert.Equal(360f, sweep);
    }

    [Fact]
    public void Five_hits_of_a_fifth_empty_a_health_bar()
    {
        var bar = new Image { FillAmount = 1f };
        // Repeated float subtraction need not land exactly on zero, hence the tolerances below.
        for (int i = 0; i < 5; i++) bar.FillAmount -= 0.2f;
        Assert.True(bar.FillAmount <= 0.05f);
        Assert.Equal(0f, bar.GetFillRect(Bar).Width, 3);
    }
}
