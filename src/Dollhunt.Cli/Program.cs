using Dollhunt.Engine.CommandLine;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Cli;

/// <summary>
/// The command-line tool: <c>check [FILES]</c> validates level files, <c>sim [LEVEL] [options]</c> plays a level
/// headless with scripted input. Exit codes: 0 success, 1 faults found (check), 2 usage error or failure.
/// </summary>
/// <remarks>
/// Every error is printed as lines of its own, never as a stack trace: a usage mistake as one line naming the option
/// or FILE:LINE, level faults one per line, and a failure inside the game as one line naming where it happened.
/// </remarks>
internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? errors : output).Write(Usage.Text);
            return args.Length == 0 ? 2 : 0;
        }
        if (args is ["--version"])
        {
            output.WriteLine(Engine.Core.GameVersion.Line("Dollhunt.Cli"));
            return 0;
        }
        string[] rest = args[1..];
        try
        {
            return args[0] switch
            {
                "check" => CheckCommand.Run(rest, output, errors),
                "sim" => SimCommand.Run(rest, output, errors),
                "fuzz" => FuzzCommand.Run(rest, output),
                "soak" => SoakCommand.Run(rest, output),
                "balance" => BalanceCommand.Run(rest, output, errors),
                _ => throw new UsageException($"unknown command '{args[0]}' (check, sim, fuzz, soak or balance); see --help"),
            };
        }
        catch (Exception e) when (e is UsageException or LevelLoadException or Sim.InputScriptException or Sim.SimException)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            errors.WriteLine("failed: " + Sim.FailureText.Describe(e));
            return 2;
        }
    }

    /// <summary>The levels folder, or a usage error naming --levels.</summary>
    internal static string LevelsFolder(string? given)
    {
        try
        {
            return ProjectSettings.FindLevelsFolder(given);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new UsageException(given != null ? $"--levels: {e.Message}" : e.Message);
        }
    }
}
