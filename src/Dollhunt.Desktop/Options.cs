using Dollhunt.Engine.CommandLine;

namespace Dollhunt.Desktop;

/// <summary>The desktop program's command line (see docs/desktop.md): play (the arena, or <c>--list runner</c>), <c>--smoke OUT.png</c> or <c>--bench</c>.</summary>
internal sealed class Options
{
    public string? SmokeOutput { get; private set; }
    public bool Bench { get; private set; }
    public int BenchFrames { get; private set; } = 600;
    public bool Demo { get; private set; }
    public string? LevelsFolder { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>True when --size was given: it wins over the remembered window size.</summary>
    public bool SizeGiven { get; private set; }
    public bool NoVsync { get; private set; }
    public float SmokeSeconds { get; private set; } = 2.5f;
    /// <summary>The side the smoke run picks: "doll" (default) or "monster".</summary>
    public string SmokeSide { get; private set; } = "doll";
    public bool InMemoryPreferences { get; private set; }
    public bool NoMsaa { get; private set; }
    public bool NoShadows { get; private set; }
    /// <summary>The level list of project.yaml to play: "arena" (default), "runner" or "sandbox".</summary>
    public string ListName { get; private set; } = "arena";
    /// <summary>The index in the list to start at; 0 is the arena's boot level (which loads the saved level).</summary>
    public int StartLevel { get; private set; }
    /// <summary>Runner only: where to save the screenshot taken after <see cref="SmokeSeconds"/>.</summary>
    public string? ScreenshotOutput { get; private set; }
    /// <summary>Where to write the session's input as an input script (<c>--record</c>); the frame time is then fixed.</summary>
    public string? RecordOutput { get; private set; }
    /// <summary>The preferences folder (<c>--data</c>); null: the user's data folder.</summary>
    public string? DataFolder { get; private set; }
    /// <summary>Runner screenshot: keep the touch held once it has come (walls are smashed as the leader reaches them).</summary>
    public bool HoldTouch { get; private set; }
    /// <summary>Runner screenshot: seconds after the start when the touch comes.</summary>
    public float TouchAt { get; private set; } = 1f;
    /// <summary>
    /// True when the program opens on its title screen: played by hand with neither a list nor a level asked for
    /// (a scripted run or one that names where to start goes straight there).
    /// </summary>
    public bool ShowTitle { get; private set; }
    /// <summary>Where <c>--menu-shots</c> saves its pictures of the menus and panels.</summary>
    public string? MenuShotsFolder { get; private set; }
    /// <summary>Arena: where <c>--weapon-shots</c> saves its pictures of the weapons.</summary>
    public string? WeaponShotsFolder { get; private set; }
    /// <summary>A round recorded by the window to play back (<c>--replay</c>).</summary>
    public string? ReplayFile { get; private set; }
    /// <summary><c>--watch</c> (true), <c>--no-watch</c> (false), or neither: watch when the levels are a checkout's.</summary>
    public bool? Watch { get; private set; }

    /// <summary>The options, their values' kinds and their help: <see cref="Parse"/> checks against them and <see cref="Usage"/> lists them.</summary>
    public static OptionParser Parser() => new OptionParser("Dollhunt.Desktop")
        .Path("--smoke", ValueKind.OutputFile, "OUT.png", "play the boot level into the arena, click the doll side and Start, run a few seconds, save a screenshot to OUT.png and a report to OUT.png.json, exit 0")
        .Number("--seconds", "S", "how long the smoke run plays after Start, or when --screenshot takes its picture (default 2.5)", 0, 3600)
        .Text("--side", "doll|monster", "the side the smoke run picks (default doll)", "doll", "monster")
        .Text("--list", "arena|runner|sandbox", "the level list to play (default arena); the runner starts at its boot level (the saved course), the sandbox at its first", "arena", "runner", "sandbox")
        .Integer("--level", "N", "start at level N of the list (arena, runner: 0 is the boot level, 1 the first)", 0, 10000)
        .Path("--screenshot", ValueKind.OutputFile, "OUT.png", "(with --list runner or sandbox) touch at 1 s, save a screenshot after --seconds, exit")
        .Flag("--hold", "(with --screenshot) keep the touch held once it comes: walls are smashed at once")
        .Number("--touch-at", "S", "(with --screenshot) touch at S seconds instead of 1", 0.2, 3600)
        .Path("--weapon-shots", ValueKind.Folder, "DIR", "(arena) throw a spear at the monster and man a cannon; save spear-flight.png, hit-flash.png and cannon-view.png in DIR, exit")
        .Path("--menu-shots", ValueKind.Folder, "DIR", "walk the menus by keys and save a picture of each screen and panel in DIR, exit")
        .Path("--replay", ValueKind.InputFile, "FILE", "watch a recorded round (the data folder's replays/ keeps the last 20): Space pause, 1/2/3 half/normal/double speed, Tab free camera, Esc quit")
        .Path("--record", ValueKind.OutputFile, "FILE", "write the session's input to FILE as an input script for sim --input; frames then last 1/60 s each")
        .Path("--data", ValueKind.Folder, "DIR", "the preferences folder (default: the user's data folder; --smoke, --screenshot and --weapon-shots keep them in memory unless given)")
        .Flag("--bench", "print frame times (mean, p99) without vsync for 1, 10, 50 extra objects")
        .Integer("--frames", "N", $"frames per --bench measurement (default 600, at least {Harness.FrameBench.MinFrames}: 10 rounds of 30)", Harness.FrameBench.MinFrames, 1_000_000)
        .Flag("--demo", "use the built-in demo levels instead of levels/")
        .Path("--levels", ValueKind.ExistingFolder, "DIR", "the levels folder (default: found above the program)")
        .Size("--size", "window size (default: the last one used, else 1280x720)", 320, 16384)
        .Flag("--no-vsync", "do not wait for vsync")
        .Flag("--fresh", "keep preferences in memory (a first run that saves nothing)")
        .Flag("--no-msaa", "no 4x multisampling")
        .Flag("--no-shadows", "no shadow map")
        .Flag("--watch", "reload the level when a level, template or project file is saved (default: on when run from a checkout)")
        .Flag("--no-watch", "do not reload levels as they are saved")
        .Flag("--version", "print the version and exit");

    public static string Usage => "usage: Dollhunt.Desktop [options]\n  (no options)  the title screen: continue, the level select, settings\n" + Parser().Help();

    /// <summary>The options of a command line; <see cref="ParsedOptions.HelpRequested"/> is reported through <see cref="HelpRequested"/>.</summary>
    /// <exception cref="UsageException">The first mistake, in one line naming the option.</exception>
    public static Options Parse(string[] args)
    {
        ParsedOptions p = Parser().Parse(args);
        if (p.HelpRequested) throw new HelpRequested();
        if (p.Has("--version")) throw new VersionRequested();
        string? Full(string name) => p.Text(name) is { } v ? Path.GetFullPath(v) : null;
        var o = new Options
        {
            SmokeOutput = Full("--smoke"),
            SmokeSeconds = (float)p.Number("--seconds", 2.5),
            SmokeSide = p.Text("--side") ?? "doll",
            ListName = p.Text("--list") ?? "arena",
            StartLevel = (int)p.Integer("--level", 0),
            ScreenshotOutput = Full("--screenshot"),
            WeaponShotsFolder = Full("--weapon-shots"),
            MenuShotsFolder = Full("--menu-shots"),
            DataFolder = p.Text("--data"),
            RecordOutput = Full("--record"),
            ReplayFile = Full("--replay"),
            HoldTouch = p.Has("--hold"),
            TouchAt = (float)p.Number("--touch-at", 1),
            Bench = p.Has("--bench"),
            BenchFrames = (int)p.Integer("--frames", 600),
            Demo = p.Has("--demo"),
            LevelsFolder = p.Text("--levels"),
            NoVsync = p.Has("--no-vsync") || p.Has("--bench"),
            // Scripted runs keep preferences in memory unless --data names a folder for them.
            InMemoryPreferences = p.Has("--fresh") || p.Has("--bench") || (!p.Has("--data") && (p.Has("--smoke") || p.Has("--screenshot") || p.Has("--weapon-shots") || p.Has("--menu-shots"))),
            NoMsaa = p.Has("--no-msaa"),
            NoShadows = p.Has("--no-shadows"),
        };
        if (o.ReplayFile != null && (o.RecordOutput != null || o.Bench || o.SmokeOutput != null || o.ScreenshotOutput != null || o.WeaponShotsFolder != null || o.Demo))
            throw new UsageException("--replay plays a recorded round: not with --record, --bench, --smoke, --screenshot, --weapon-shots or --demo");
        if (p.Has("--watch") && p.Has("--no-watch")) throw new UsageException("--watch and --no-watch: give one");
        o.Watch = p.Has("--watch") ? true : p.Has("--no-watch") ? false : null;
        if (o.Watch == true && (o.Demo || o.RecordOutput != null)) throw new UsageException("--watch reloads level files: not with --demo or --record (a reload would part the recording from its replay)");
        o.ShowTitle = !p.Has("--level") && !p.Has("--list") && !p.Has("--demo") && o.SmokeOutput == null && o.ScreenshotOutput == null
            && o.WeaponShotsFolder == null && o.MenuShotsFolder == null && o.RecordOutput == null && !o.Bench;
        (o.Width, o.Height) = p.Size("--size", (1280, 720));
        o.SizeGiven = p.Has("--size");
        if (o.LevelsFolder != null && !o.Demo && !File.Exists(Path.Combine(o.LevelsFolder, Engine.Levels.ProjectSettings.FileName)))
            throw new UsageException($"--levels: {o.LevelsFolder} holds no {Engine.Levels.ProjectSettings.FileName}");
        if (o.ScreenshotOutput != null && o.ListName == "arena") throw new UsageException("--screenshot needs --list runner or sandbox (the arena has --smoke)");
        if (o.SmokeOutput != null && o.ListName != "arena") throw new UsageException("--smoke plays the arena list");
        if ((o.HoldTouch || p.Has("--touch-at")) && o.ScreenshotOutput == null) throw new UsageException("--hold and --touch-at go with --screenshot");
        if (o.WeaponShotsFolder != null && o.ListName != "arena") throw new UsageException("--weapon-shots plays the arena list");
        if (p.Has("--frames") && !o.Bench) throw new UsageException("--frames goes with --bench");
        if (o.RecordOutput != null && (o.Bench || o.SmokeOutput != null || o.ScreenshotOutput != null || o.WeaponShotsFolder != null))
            throw new UsageException("--record records a session played by hand: not with --bench, --smoke, --screenshot or --weapon-shots");
        if (o.DataFolder != null && o.InMemoryPreferences) throw new UsageException("--data has no use with --fresh or --bench (they keep preferences in memory)");
        return o;
    }

    public sealed class HelpRequested : Exception;

    public sealed class VersionRequested : Exception;
}
