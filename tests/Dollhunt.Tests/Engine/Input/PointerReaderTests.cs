using Dollhunt.Engine.Input;

namespace Dollhunt.Tests.Engine.Input;

/// <summary>
/// The primary pointer read frame by frame, on the desktop (mouse, keys, stick) and on a touch platform. Each frame
/// is written as what happened before it ("press", "release", "tap", "stick", "centre", or "-" for nothing) and
/// what the reader saw: B began, H held, E ended, C in contact, "." for none.
/// </summary>
public sealed class PointerReaderTests
{
    public static TheoryData<string, RuntimePlatform, bool, string[], string[]> Cases => new()
    {
        { "a press held and let go", RuntimePlatform.Other, true, ["press", "-", "release", "-"], ["BH.C", ".H.C", ".HEC", "...."] },
        { "a touch held and lifted", RuntimePlatform.Android, true, ["press", "-", "release", "-"], ["BH.C", ".H.C", ".HEC", "...."] },
        // A tap between two frames: the mouse begins and ends in one frame, the touch ends a frame later.
        { "a click", RuntimePlatform.Other, true, ["tap", "-", "-"], ["BHEC", "...C", "...."] },
        { "a tap", RuntimePlatform.IPhone, true, ["tap", "-", "-"], ["BH.C", ".HEC", "...."] },
        { "the keys on the desktop", RuntimePlatform.Other, true, ["stick", "-", "centre", "-"], ["BH..", ".H..", "..E.", "...."] },
        { "the keys where the runner starts", RuntimePlatform.Other, false, ["stick", "-", "centre"], ["....", "....", "...."] },
        { "the keys on a touch platform", RuntimePlatform.Android, true, ["stick", "-", "centre"], ["....", "....", "...."] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_frame_reads_as_the_platform_means_it(string what, RuntimePlatform platform, bool keysCount, string[] before, string[] seen)
    {
        var input = new InputState { Platform = platform };
        var reader = new PointerReader(input);
        var got = new List<string>();
        foreach (string action in before)
        {
            switch (action)
            {
                case "press": input.PressButton(0); break;
                case "release": input.ReleaseButton(0); break;
                case "tap": input.PressButton(0); input.ReleaseButton(0); break;
                case "stick": input.SetStick(0f, 1f); break;
                case "centre": input.SetStick(0f, 0f); break;
            }
            input.BeginFrame();
            PointerFrame f = reader.Read(input, keysCount);
            got.Add($"{(f.Began ? 'B' : '.')}{(f.Held ? 'H' : '.')}{(f.Ended ? 'E' : '.')}{(f.InContact ? 'C' : '.')}");
            Assert.Equal(platform != RuntimePlatform.Other && input.TouchCount > 0, f.Touch.HasValue);
            input.EndFrame();
        }
        Assert.True(seen.SequenceEqual(got), $"{what}: expected {string.Join(" ", seen)}, got {string.Join(" ", got)}");
    }
}
