namespace Dollhunt.Cli;

/// <summary>
/// The command-line tool: <c>check [FILES]</c> validates level files, <c>sim [LEVEL] [options]</c> plays a level
/// headless with scripted input. Exit codes: 0 success, 1 faults found (check), 2 usage error or failure.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.Out.Write(Usage.Text);
            return args.Length == 0 ? 2 : 0;
        }
        string[] rest = args[1..];
        try
        {
            return args[0] switch
            {
                "check" => CheckCommand.Run(rest, Console.Out, Console.Error),
                "sim" => SimCommand.Run(rest, Console.Out, Console.Error),
                "fuzz" => FuzzCommand.Run(rest, Console.Out),
                _ => Unknown(args[0]),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(Usage.Text);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e is Engine.Levels.LevelLoadException or Sim.InputScriptException or Sim.SimException ? e.Message : e.ToString());
            return 2;
        }
    }

    private static int Unknown(string command)
    {
        Console.Error.WriteLine($"unknown command '{command}'");
        Console.Error.Write(Usage.Text);
        return 2;
    }
}
