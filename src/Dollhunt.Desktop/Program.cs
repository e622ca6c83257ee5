namespace Dollhunt.Desktop;

/// <summary>The desktop game: <c>dotnet run --project src/Dollhunt.Desktop [-- options]</c>; see <see cref="Options.Usage"/>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (Options.HelpRequested)
        {
            Console.Out.Write(Options.Usage);
            return 0;
        }
        catch (Engine.CommandLine.UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using var app = new DesktopApp(options);
        try
        {
            // Everything the options name (the level, the lists) is checked before the window library starts.
            app.CreateHost();
        }
        catch (Engine.CommandLine.UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (Platform.Display.WhyUnavailable() is string noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        return app.Run();
    }
}
