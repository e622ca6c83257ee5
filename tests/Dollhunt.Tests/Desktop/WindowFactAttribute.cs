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
