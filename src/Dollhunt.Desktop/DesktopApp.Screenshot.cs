using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Dollhunt.Desktop;

// F12: the frame as the player sees it, saved as a PNG in the pictures folder; a line at the bottom says where.
internal sealed partial class DesktopApp
{
    /// <summary>How long the line saying where the picture went stays on screen.</summary>
    private const double ScreenshotNoticeSeconds = 4;

    private bool _screenshotWanted;
    private string? _screenshotNotice;
    private double _screenshotNoticeUntil;

    /// <summary>Just before the buffer swap: saves the frame if F12 went down, then draws the notice (which stays out of the picture).</summary>
    private void TakeAndNoteScreenshot(int width, int height)
    {
        if (_input.PressedThisFrame.Contains("f12")) _screenshotWanted = true;
        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            _screenshotNotice = SaveScreenshot();
            _screenshotNoticeUntil = Raylib.GetTime() + ScreenshotNoticeSeconds;
            Console.WriteLine(_screenshotNotice);
        }
        if (_screenshotNotice == null || Raylib.GetTime() > _screenshotNoticeUntil) return;
        Font f = _fonts.Pick(20, false);
        Vector2 size = Raylib.MeasureTextEx(f, _screenshotNotice, 20, 0.5f);
        int x = (int)((width - size.X) / 2), y = height - 44;
        Raylib.DrawRectangle(x - 12, y - 6, (int)size.X + 24, 32, new Color(20, 20, 30, 210));
        Raylib.DrawTextEx(f, _screenshotNotice, new Vector2(x, y), 20, 0.5f, Color.White);
    }

    /// <returns>The line to show: where the picture went, or why it could not be saved.</returns>
    private static string SaveScreenshot()
    {
        string folder = Platform.PicturesFolder.ForScreenshots();
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Screenshot not saved: cannot make {folder} ({e.Message.TrimEnd('.')})";
        }
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"dollhunt-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"dollhunt-{stamp}-{n}.png");
        // The 2D drawing is batched: draw what is queued so the picture has the interface too.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return saved ? $"Screenshot saved to {path}" : $"Screenshot not saved: could not write {path}";
    }
}
