/*
 * Runs the built desktop program as a child process and judges it by its exit code, its JSON
 * report and two screenshots. The test makes sure a build exists, gets an X display, and then
 * starts the program in a temporary work folder. RunProcess serves both the build and the run: it
 * gathers the output and kills the process tree on a timeout. XDisplay owns the Xvfb server if it
 * had to start one, and stops it when the test ends.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Dollhunt.Tests.Desktop;

/// <summary>
/// Starts the real desktop program in a window (under Xvfb when there is no display) in its smoke mode: the boot
/// level hands over to the arena level, the program clicks the doll side and the start control through its input back
/// end, plays a few seconds and saves a screenshot. The test checks the picture and copies it to
/// TestResults/screenshots/ (and artifacts/screenshots/ at the repository root).
/// </summary>
/// <remarks>The desktop runs as a separate process, so this project needs no reference to Raylib.</remarks>
[Trait("Category", "Window")]
public sealed class WindowSmokeTest
{
    private readonly ITestOutputHelper _out;

    public WindowSmokeTest(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void The_game_starts_in_a_window_plays_the_doll_side_and_shows_the_arena()
    {
        string repo = RepositoryRoot();
        // The configuration follows this test's own output path: under a Release folder it looks
        // for the Release build, anywhere else for Debug.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string dll = Path.Combine(repo, "src", "Dollhunt.Desktop", "bin", config, "net10.0", "Dollhunt.Desktop.dll");
        // Builds only when the dll is missing; one that exists is run as it stands, so rebuild the
        // desktop project after changing it.
        if (!File.Exists(dll)) Run("dotnet", $"build \"{Path.Combine(repo, "src", "Dollhunt.Desktop")}\" -c {config} --nologo -v q", repo, 240);
        Assert.True(File.Exists(dll), $"the desktop program was not built: {dll}");

        string work = Path.Combine(Path.GetTempPath(), "dollhunt-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        string png = Path.Combine(work, "smoke.png");
        // Held for the whole test, so the display outlives the child process and is released even
        // when an assertion fails.
        using var display = XDisplay.Acquire(_out);
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--smoke");
        psi.ArgumentList.Add(png);
        psi.Environment["DISPLAY"] = display.Name;
        // Keeps what the program stores under XDG_DATA_HOME inside the work folder, away from the
        // user's own data.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        // DOLLHUNT_SMOKE_LEVELS points the run at another levels folder (trying level changes before they land).
        string? levels = Environment.GetEnvironmentVariable("DOLLHUNT_SMOKE_LEVELS");
        if (!string.IsNullOrEmpty(levels))
        {
            psi.ArgumentList.Add("--levels");
            psi.ArgumentList.Add(levels);
        }
        (int code, string stdout) = RunProcess(psi, 120);
        _out.WriteLine(stdout);
        Assert.True(code == 0, $"the smoke run exited {code}:\n{stdout}");

        string report = File.ReadAllText(png + ".json");
        _out.WriteLine(report);
        using JsonDocument doc = JsonDocument.Parse(report);
        JsonElement root = doc.RootElement;
        Assert.True(root.GetProperty("ok").GetBoolean());
        Assert.Equal("levels", root.GetProperty("source").GetString());
        Assert.True(root.GetProperty("finalLevel").GetInt32() >= 1, "the boot level handed over to an arena level");
        Assert.False(root.GetProperty("startControlVisibleAfterStart").GetBoolean());

        PngImage shot = PngImage.Read(png);
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        // Every fourth pixel each way gives 320 x 180 = 57,600 samples. The mask keeps the top
        // five bits of each channel, so near shades count once: 0x12 and 0x17 both become 0x10. A
        // blank window would give a single colour.
        var colours = new HashSet<int>();
        for (int y = 0; y < shot.Height; y += 4)
        {
            for (int x = 0; x < shot.Width; x += 4) colours.Add(shot.Rgb(x, y) & 0xF8F8F8);
        }
        Assert.True(colours.Count > 200, $"a real picture has many colours; this one has {colours.Count}");

        // Where the start control was drawn before the click, the picture has changed: the set-up panel is gone.
        int[] rect = root.GetProperty("startButtonRect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        PngImage before = PngImage.Read(Path.Combine(work, "smoke-before.png"));
        int same = 0, total = 0;
        // The rectangle is x, y, width, height, and only its middle half each way is compared,
        // which leaves the edges out. With y 100 and height 40, the rows run from 110 to 128 in
        // steps of 2.
        for (int y = rect[1] + rect[3] / 4; y < rect[1] + rect[3] * 3 / 4; y += 2)
        {
            for (int x = rect[0] + rect[2] / 4; x < rect[0] + rect[2] * 3 / 4; x += 2)
            {
                total++;
                if (Close(before.Rgb(x, y), shot.Rgb(x, y))) same++;
            }
        }
        // The first condition stops an empty rectangle from passing unseen. Of 100 samples, at
        // most 24 may be unchanged.
        Assert.True(total > 0 && same < total / 4, $"{same} of {total} pixels of the start control are unchanged after the start");

        foreach (string dir in new[] { Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots"), Path.Combine(repo, "artifacts", "screenshots") })
        {
            Directory.CreateDirectory(dir);
            // The pattern takes the screenshot, its .json report and smoke-before.png together.
            foreach (string f in Directory.GetFiles(work, "smoke*")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), overwrite: true);
            _out.WriteLine($"screenshots copied to {dir}");
        }
        // Reached only when all checks have passed, so a failed run leaves its pictures and report
        // in the temporary folder.
        Directory.Delete(work, recursive: true);
    }

    private static bool Close(int a, int b)
    {
        int dr = ((a >> 16) & 255) - ((b >> 16) & 255), dg = ((a >> 8) & 255) - ((b >> 8) & 255), db = (a & 255) - (b & 255);
        // Compares the squared colour distance with 24 squared, 576, which saves a square root. A
        // difference of 13 in each channel gives 507 and is close; 14 gives 588 and is not.
        return dr * dr + dg * dg + db * db < 24 * 24;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the output folder towards the root, where Parent is null and ends the loop.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Dollhunt.slnx"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("Dollhunt.slnx not found above " + AppContext.BaseDirectory);
    }

    private static void Run(string exe, string args, string dir, int seconds)
    {
        var psi = new ProcessStartInfo(exe, args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        (int code, string output) = RunProcess(psi, seconds);
        if (code != 0) throw new InvalidOperationException($"{exe} {args} exited {code}:\n{output}");
    }

    private static (int Code, string Output) RunProcess(ProcessStartInfo psi, int seconds)
    {
        using var p = new Process { StartInfo = psi };
        var output = new System.Text.StringBuilder();
        // The handlers run on other threads, and the two streams may deliver at the same time, so
        // each append takes the lock. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (output) output.AppendLine(e.Data); };
        p.Start();
        // Both streams are drained while the process runs; a full pipe would block the child until
        // the timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} did not finish in {seconds} s:\n{output}");
        }
        // The wait with a timeout can return before the last output lines have been handled; this
        // one waits for them too.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>The X display to use: DISPLAY when set, else an Xvfb server this test starts (and stops).</summary>
    private sealed class XDisplay : IDisposable
    {
        private readonly Process? _server;

        private XDisplay(string name, Process? server)
        {
            Name = name;
            _server = server;
        }

        public string Name { get; }

        public static XDisplay Acquire(ITestOutputHelper log)
        {
            string? env = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(env)) return new XDisplay(env, null);
            // Not null here because WindowFact skips the test when there is neither a DISPLAY nor
            // an Xvfb.
            string xvfb = WindowEnvironment.FindOnPath("Xvfb")!;
            for (int n = 99; n < 140; n++)
            {
                if (IsTaken(n)) continue;
                var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
                // The screen has the same 1280 x 720 size that the test expects of the screenshot.
                foreach (string a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                Process server = Process.Start(psi)!;
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                // The socket file shows that the server accepts clients. The loop polls for it
                // every 50 ms for up to 10 s and stops early if the server exits.
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    log.WriteLine($"started Xvfb on :{n}");
                    return new XDisplay($":{n}", server);
                }
                // A server that did not come up is ended and released before the next number is
                // tried.
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            throw new InvalidOperationException("could not start Xvfb on any display from :99 to :139");
        }

        /// <summary>A display whose lock names a live process; a lock left by a killed server does not count (Xvfb replaces it).</summary>
        private static bool IsTaken(int n)
        {
            string lockFile = $"/tmp/.X{n}-lock";
            if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
            try
            {
                // The lock file holds a process id. Text that is no number counts as taken; a
                // number counts only while /proc has a folder for it.
                return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
            }
            catch (IOException)
            {
                // A lock that cannot be read counts as taken, which costs no more than moving on
                // to the next number.
                return true;
            }
        }

        public void Dispose()
        {
            // No server means the display came from DISPLAY and belongs to someone else, so it is
            // left running.
            if (_server == null) return;
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
            _server.Dispose();
        }
    }
}
