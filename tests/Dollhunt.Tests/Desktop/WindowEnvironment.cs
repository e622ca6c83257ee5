/*
 * Decides whether a window test can run, by looking for a set DISPLAY or an Xvfb program on the
 * PATH, and otherwise gives the reason as text.
 */
namespace Dollhunt.Tests.Desktop;

internal static class WindowEnvironment
{
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return "the window smoke test runs on Linux under X11 (Xvfb)";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("Xvfb") != null
            ? null
            : "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
    }

    public static string? FindOnPath(string exe)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Combined with an empty entry, the bare name would be looked up in the current
            // directory.
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
