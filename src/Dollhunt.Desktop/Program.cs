namespace Dollhunt.Desktop;

/// <summary>The desktop game: <c>dotnet run --project src/Dollhunt.Desktop [-- options]</c>; see <see cref="Options.Usage"/>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        Platform.WindowsConsole.AttachToParent();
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
        catch (Options.VersionRequested)
        {
            Console.Out.WriteLine(Engine.Core.GameVersion.Line("Dollhunt.Desktop"));
            return 0;
        }
        catch (Engine.CommandLine.UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Runs that keep their preferences in memory (tests, scripted pictures) leave no log behind either.
        using RunLog? log = options.InMemoryPreferences ? null : RunLog.Start(options.DataFolder ?? Engine.Storage.PreferencesStore.DefaultFolder(), DateTime.Now);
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
        // Announced only once the run will open a window, so a refused option stays a single line.
        if (log != null) Console.WriteLine($"Dollhunt {Engine.Core.GameVersion.Text}; this run's log: {log.Path}");
        return app.Run();
    }
}
