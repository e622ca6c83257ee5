namespace Dollhunt.Tests.Desktop;

/// <summary>
/// A test that needs a real window: it runs when DISPLAY is set or Xvfb is on the PATH (the test then starts its own
/// X server), and is skipped with the reason otherwise.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? why = WindowEnvironment.WhyUnavailable();
        if (why != null) Skip = why;
    }
}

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
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
