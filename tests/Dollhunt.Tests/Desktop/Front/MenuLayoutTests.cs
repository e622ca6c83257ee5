/*
 * Checks the rectangles that MenuLayout.Compute returns for the menu pages against the window, the
 * text areas and one another. The pause page comes from the front's door and nine more are rebuilt
 * by id, then each page is laid out for the window size and interface scale of the current Windows
 * row. The failure messages name the page and the size, because one case covers all ten pages.
 */
using Dollhunt.Desktop.Front;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Desktop.Front;

/// <summary>Every menu page fits 16:9, 4:3, 21:9 and portrait windows, at the smallest and largest interface size.</summary>
public sealed class MenuLayoutTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    public static TheoryData<int, int, float> Windows => new()
    {
        { 1280, 720, 1f },
        { 1024, 768, 1f },
        { 2560, 1080, 1f },
        { 720, 1280, 1f },
        { 1280, 720, 1.5f },
        { 720, 1280, 1.5f },
        { 640, 360, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_page_lies_inside_the_window_with_room_for_the_focus_ring_between_entries(int w, int h, float uiScale)
    {
        var front = new HeadlessFront(_data.Path);
        front.Door.OpenPause();
        MenuPage pause = front.Door.Page!;
        var pages = new List<MenuPage> { pause };
        // The ! only quiets the compiler. If Rebuild gave null for an id, the p.Id lookup below
        // would throw.
        foreach (string id in new[] { "title", "arenas", "courses", "settings", "sound", "display", "camera", "keys", "controls" })
            pages.Add(FrontPages.Rebuild(front.Door, id)!);
        // The subtitle check in the loop is skipped for pages without one, so this line makes sure
        // it runs at least once.
        Assert.NotNull(pages.Single(p => p.Id == "title").Subtitle);

        foreach (MenuPage page in pages)
        {
            MenuFrame frame = MenuLayout.Compute(page, w, h, uiScale);
            // The focus ring reaches 19 reference pixels outside an entry.
            float ring = 19f * frame.Scale;
            var all = frame.Items.Select(r => (r, "entry")).Concat(frame.Columns.Select(r => (r, "column"))).ToList();
            foreach ((MenuRect r, string what) in all)
            {
                // Top and bottom allow one pixel of slack; left and right allow none.
                Assert.True(r.X >= 0 && r.Y >= frame.Title.Bottom - 1 && r.Right <= w && r.Bottom <= frame.Hint.Y + 1,
                    $"{page.Id} at {w}x{h}: a {what} {r} leaves the space between the title and the hints");
                if (page.Subtitle != null)
                {
                    Assert.True(r.Y - ring >= frame.Subtitle.Bottom - 1,
                        $"{page.Id} at {w}x{h} x{uiScale}: a {what} {r} or its focus ring runs into the subtitle {frame.Subtitle}");
                }
            }
            for (int i = 0; i < frame.Items.Length; i++)
            {
                Assert.True(frame.Items[i].Bottom + ring <= frame.Note.Y + 1,
                    $"{page.Id} at {w}x{h} x{uiScale}: entry {i}'s focus ring runs into the line under the list");
                for (int j = i + 1; j < frame.Items.Length; j++)
                {
                    MenuRect a = frame.Items[i], b = frame.Items[j];
                    // Being apart on one axis is enough, and the gap needs one ring, not two: with
                    // a ring of 19, an entry ending at 100 needs the next to start at 119 or
                    // later.
                    bool apart = a.Right + ring <= b.X || b.Right + ring <= a.X || a.Bottom + ring <= b.Y || b.Bottom + ring <= a.Y;
                    Assert.True(apart, $"{page.Id} at {w}x{h} x{uiScale}: entries {i} and {j} are closer than the focus ring");
                }
                foreach (MenuRect c in frame.Columns)
                    Assert.True(frame.Items[i].Y >= c.Bottom, $"{page.Id} at {w}x{h}: an entry runs into the text");
            }
        }
    }
}
