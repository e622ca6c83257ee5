using Dollhunt.Engine.Core;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Game.Monster;
using Dollhunt.Tests.Game.Runner;

namespace Dollhunt.Tests.Game.Flow;

/// <summary>
/// The result panels as arena 1 and the first course show them, laid out for wide, square-ish, very wide and tall windows: every line and
/// control of a panel keeps a rectangle of its own inside the panel, and the panel stays inside the window.
/// </summary>
public sealed class ResultPanelLayoutTests
{
    private static readonly (int Width, int Height)[] Windows = [(1280, 720), (1024, 768), (1680, 720), (720, 1280)];

    public static TheoryData<string, string> Panels => new()
    {
        { nameof(GameManager.PlayerWins), "/UI/WinPanel/Panel" },
        { nameof(GameManager.PlayerLose), "/UI/LosePanel/Panel" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void No_two_parts_of_a_result_panel_overlap_and_all_stay_on_screen(string declaration, string panelPath)
    {
        var arena = new DollSideArena();
        arena.Run(1f);
        OperationInvoker.Invoke(arena.Manager, declaration);
        GameObject panel = arena.Scene.FindByPath(panelPath)!;
        Assert.True(arena.RunUntil(() => panel.ActiveInHierarchy, 5f));
        List<GameObject> parts = panel.Transform.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList();
        // The record line or the tip is the row that used to run under "Watch the last round": it must be there.
        Assert.Contains(parts, p => p.Name is "Best" or "Tip");
        Assert.Contains(parts, p => p.Name == "WatchButton");

        AssertLaidOutApart(panel, parts);
    }

    [Theory]
    [InlineData("/UI/WinPanel/Panel")]
    [InlineData("/UI/FailPanel/Panel")]
    public void No_two_parts_of_a_runner_panel_overlap_and_all_stay_on_screen(string panelPath)
    {
        var course = new RunnerCourse(1);
        GameObject panel = course.Object(panelPath);
        panel.Transform.Parent!.GameObject.SetActive(true);
        course.Frames(1);
        AssertLaidOutApart(panel, panel.Transform.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).ToList());
    }

    private static void AssertLaidOutApart(GameObject panel, List<GameObject> parts)
    {
        foreach ((int w, int h) in Windows)
        {
            UiRect box = UiTree.GetScreenRect(panel, w, h)!.Value;
            Assert.True(Inside(box, new UiRect(0, 0, w, h)), $"{w}x{h}: the panel {box} leaves the window");
            var rects = parts.Select(p => (p.Name, Rect: UiTree.GetScreenRect(p, w, h)!.Value)).ToList();
            foreach ((string name, UiRect r) in rects)
            {
                Assert.True(Inside(r, box), $"{w}x{h}: {name} {r} leaves the panel {box}");
            }
            for (int i = 0; i < rects.Count; i++)
            {
                for (int j = i + 1; j < rects.Count; j++)
                {
                    Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{w}x{h}: {rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");
                }
            }
        }

        // A line drawn taller than its row spills into the next one, whatever the rectangles say.
        foreach (GameObject part in parts)
        {
            if (part.GetComponent<Text>() is { } text && part.GetComponent<RectTransform>() is { } rt)
            {
                Assert.True(text.FontSize <= rt.SizeDelta.Y, $"{part.Name}: letters of {text.FontSize} in a row of {rt.SizeDelta.Y}");
            }
        }
    }

    // Shared edges are allowed: half a pixel of rounding is not an overlap.
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;
}
