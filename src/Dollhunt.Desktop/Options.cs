namespace Dollhunt.Desktop;

/// <summary>The desktop program's command line (see the README): play (the arena, or <c>--list runner</c>), <c>--smoke OUT.png</c> or <c>--bench</c>.</summary>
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

    public const string Usage = """
        usage: Dollhunt.Desktop [options]
          (no options)          play the arena game from the saved level
          --smoke OUT.png       play the boot level into the arena, click the doll side and Start, run a few
                                seconds, save a screenshot to OUT.png and a report to OUT.png.json, exit 0
          --seconds S           how long the smoke run plays after Start (default 2.5)
          --side doll|monster   the side the smoke run picks (default doll)
          --list arena|runner|sandbox
                                the level list to play (default arena); the runner starts at its boot level
                                (the saved course), the sandbox at its first
          --level N             start at level N of the list (arena, runner: 0 is the boot level, 1 the first)
          --screenshot OUT.png  (with --list runner or sandbox) touch at 1 s, save a screenshot after --seconds, exit
          --bench [--frames N]  print frame times (mean, p99) without vsync for 1, 10, 50 extra objects
          --demo                use the built-in demo levels instead of levels/
          --levels DIR          the levels folder (default: found above the program)
          --size WxH            window size (default: the last one used, else 1280x720)
          --no-vsync            do not wait for vsync
          --fresh               keep preferences in memory (a first run that saves nothing)
          --no-msaa             no 4x multisampling
          --no-shadows          no shadow map
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--smoke": o.SmokeOutput = Path.GetFullPath(Next()); o.InMemoryPreferences = true; break;
                case "--side":
                {
                    string side = Next();
                    o.SmokeSide = side is "doll" or "monster" ? side : throw new ArgumentException($"--side takes doll or monster, got '{side}'");
                    break;
                }
                case "--seconds": o.SmokeSeconds = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--list":
                {
                    string list = Next();
                    o.ListName = list is "arena" or "runner" or "sandbox" ? list : throw new ArgumentException($"--list takes arena, runner or sandbox, got '{list}'");
                    break;
                }
                case "--level":
                {
                    string n = Next();
                    o.StartLevel = int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level)
                        ? level : throw new ArgumentException($"--level takes a level index (0, 1, 2...), got '{n}'");
                    break;
                }
                case "--screenshot": o.ScreenshotOutput = Path.GetFullPath(Next()); o.InMemoryPreferences = true; break;
                case "--bench": o.Bench = true; o.NoVsync = true; o.InMemoryPreferences = true; break;
                case "--frames": o.BenchFrames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--demo": o.Demo = true; break;
                case "--levels": o.LevelsFolder = Next(); break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--fresh": o.InMemoryPreferences = true; break;
                case "--no-msaa": o.NoMsaa = true; break;
                case "--no-shadows": o.NoShadows = true; break;
                case "--size":
                {
                    string[] wh = Next().Split('x');
                    o.Width = int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture);
                    o.Height = int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture);
                    o.SizeGiven = true;
                    break;
                }
                case "-h" or "--help": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.ScreenshotOutput != null && o.ListName == "arena") throw new ArgumentException("--screenshot needs --list runner or sandbox (the arena has --smoke)");
        if (o.SmokeOutput != null && o.ListName != "arena") throw new ArgumentException("--smoke plays the arena list");
        return o;
    }

    public sealed class HelpRequested : Exception;
}
