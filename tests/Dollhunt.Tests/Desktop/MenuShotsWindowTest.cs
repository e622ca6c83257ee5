/*
 * Runs the built desktop program as a separate process once for each window size and judges it by
 * its exit code and the PNG files it leaves. Run starts the process and gathers its output, and
 * Sample reduces a picture to a coarse list of colours. The test compares these lists in the order
 * of Screens, then copies the pictures to the folder where they are kept.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Dollhunt.Tests.Desktop;

/// <summary>
/// The desktop program's <c>--menu-shots</c> in a real window at a wide and a portrait shape: it walks the menus by
/// keys and saves every screen and panel. Each picture must be the window's size and a real picture (many colours),
/// and each screen must differ from the one before (the keys moved on). The pictures are copied to
/// TestResults/screenshots/menus/ for looking at.
/// </summary>
[Trait("Category", "Window")]
public sealed class MenuShotsWindowTest
{
    /// <summary>
    /// These are the file names without ".png", in the order compared. Two neighbours must look
    /// different, so a new screen belongs at its place in the walk.
    /// </summary>
    private static readonly string[] Screens =
    [
        "title", "arenas", "courses", "settings", "sound", "display", "camera", "keys", "keys-refused", "controls",
        "arena-start", "arena-side", "arena-play", "pause", "win", "lose-panel", "cleared-panel", "main-menu", "runner",
    ];

    private readonly ITestOutputHelper _out;

    public MenuShotsWindowTest(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void Every_screen_is_saved_at_a_wide_and_a_portrait_window()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Dollhunt.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop program is built beside the tests: {dll}");
        string work = Path.Combine(Path.GetTempPath(), "dollhunt-menus-" + Guid.NewGuid().ToString("N")[..8]);
        foreach ((int w, int h) in new[] { (1280, 720), (720, 1080) })
        {
            string dir = Path.Combine(work, $"{w}x{h}");
            (int code, string output) = Run(dll, dir, $"{w}x{h}");
            _out.WriteLine(output);
            Assert.True(code == 0, $"--menu-shots at {w}x{h} exited {code}");

            // Starts empty for each size, since the first screen has nothing before it and the
            // sizes give lists of different lengths: 320 × 180 = 57,600 samples against 180 × 270
            // = 48,600.
            int[]? previous = null;
            foreach (string screen in Screens)
            {
                string png = Path.Combine(dir, screen + ".png");
                Assert.True(File.Exists(png), $"{w}x{h}: no {screen}.png");
                PngImage shot = PngImage.Read(png);
                Assert.Equal((w, h), (shot.Width, shot.Height));
                int[] pixels = Sample(shot);
                Assert.True(pixels.Distinct().Count() > 60, $"{w}x{h} {screen}: too few colours for a real picture");
                if (previous != null)
                    Assert.True(pixels.Where((p, i) => p != previous[i]).Count() > 10, $"{w}x{h}: {screen} looks like the screen before it");
                previous = pixels;
            }
            string keep = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots", "menus", $"{w}x{h}");
            Directory.CreateDirectory(keep);
            foreach (string f in Directory.GetFiles(dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
        }
        // Reached only when both sizes pass, so a failed run leaves its pictures in the temp
        // folder.
        Directory.Delete(work, recursive: true);
    }

    private static int[] Sample(PngImage shot)
    {
        var list = new List<int>();
        for (int y = 0; y < shot.Height; y += 4)
        {
            // Takes every fourth pixel of every fourth row and keeps the upper four bits of each
            // channel, so 0x12345F counts as 0x103050 and slight shading does not add colours.
            for (int x = 0; x < shot.Width; x += 4) list.Add(shot.Rgb(x, y) & 0xF0F0F0);
        }
        return list.ToArray();
    }

    private static (int Code, string Output) Run(string dll, string dir, string size)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Without a display the program runs under xvfb-run: -a picks a free server number, and -s
        // passes the next argument whole to the server. The 1920x1200 screen has room for both
        // window sizes.
        if (!display)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1200x24");
            psi.ArgumentList.Add("dotnet");
        }
        foreach (string a in new[] { dll, "--menu-shots", dir, "--size", size }) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        var output = new System.Text.StringBuilder();
        // The two streams call back on other threads, hence the lock around the shared builder.
        // Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"--menu-shots {size} did not finish in 180 s:\n{output}");
        }
        // The wait with a timeout can return before the last output lines have been handled. This
        // one also waits for both streams to end.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
