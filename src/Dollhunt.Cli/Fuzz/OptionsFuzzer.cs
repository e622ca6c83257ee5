using System.Diagnostics;

namespace Dollhunt.Cli.Fuzz;

/// <summary>
/// Mistyped command lines for every command of the tool, each run as a user runs it: it works (exit 0 or 1), or it
/// is refused before it starts with exit 2 and one line naming what is wrong, never an internal failure, a stack
/// trace or a hang.
/// </summary>
/// <remarks>
/// Each mutant changes one thing of a good line that runs in a moment: an argument dropped, doubled or moved, a value
/// made empty, a NUL, not a number, out of range, a folder, a device, a named pipe or a missing file, an unknown
/// option, <c>--name=value</c> forms. Mutant i depends only on the seed and i.
/// </remarks>
public sealed class OptionsFuzzer
{
    /// <summary>A mutant that runs longer than this is taken to hang (a good line takes well under a second).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly int _seed;
    private readonly string _levels;
    private readonly string? _desktop;

    /// <param name="desktopDll">The desktop program, whose lines join the table when given: each runs as a process of
    /// its own with no display, so a line that passes every check ends at "no display" before a window opens.</param>
    public OptionsFuzzer(int seed, string levelsFolder, string? desktopDll = null)
    {
        _seed = seed;
        _levels = levelsFolder;
        _desktop = desktopDll;
    }

    /// <summary>Mutants <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1.</summary>
    /// <remarks>
    /// The process's current folder is a fresh temporary one while the lines run: a value such as "abc" given where a
    /// folder belongs is a relative path, and a line that runs creates it. Run it in a process of its own.
    /// </remarks>
    public FuzzReport Run(int count, int first = 0)
    {
        var clock = Stopwatch.StartNew();
        var report = new FuzzReport { Mutants = count };
        string work = Path.Combine(Path.GetTempPath(), "dollhunt-options-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        string home = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(work);
        try
        {
            string script = Path.Combine(work, "play.txt");
            File.WriteAllText(script, "0 key space\n");
            string pipe = Path.Combine(work, "pipe");
            bool havePipe = MakePipe(pipe);
            string level = Path.Combine(_levels, "arena", "arena-01.yaml");
            string data = Path.Combine(work, "data");
            string[][] lines =
            [
                ["check", level, "--levels", _levels],
                ["sim", "1", "--seconds", "0", "--fps", "30", "--input", script, "--data", data, "--levels", _levels, "--no-snapshot", "--screen", "640x360"],
                ["sim", level, "--seconds", "0", "--list", "arena", "--levels", _levels, "--no-snapshot", "--echo", "--data", data],
                ["fuzz", "--store", "--mutants", "3", "--seed", "2"],
                ["soak", "--minutes", "0.1", "--only", "nothing-matches", "--jobs", "1", "--levels", _levels],
            ];
            if (_desktop != null)
            {
                string shot = Path.Combine(work, "shot.png");
                lines =
                [
                    .. lines,
                    [Desktop, "--level", "2", "--levels", _levels, "--data", data, "--size", "800x600", "--no-vsync"],
                    [Desktop, "--smoke", shot, "--seconds", "1", "--side", "monster", "--levels", _levels],
                    [Desktop, "--list", "runner", "--screenshot", shot, "--touch-at", "0.5", "--hold", "--levels", _levels, "--fresh"],
                    [Desktop, "--bench", "--frames", "300", "--levels", _levels],
                ];
            }
            // Paths stay inside the work folder, and every sim line names its data folder: a line that runs may write
            // its preferences into a folder it is given, and must never reach the user's.
            string folder = Path.Combine(work, "folder");
            Directory.CreateDirectory(folder);
            string missing = Path.Combine(work, "missing", "x");
            string[] values = ["", "\0", "1\u00002", "NaN", "1e999", "-1", "abc", "0x10", "1,5", folder, "/dev/null", "/dev/zero", missing, new string('x', 5000)];
            if (havePipe) values = [.. values, pipe];
            for (int i = first; i < first + count; i++)
            {
                var random = new Random(unchecked(_seed * 1_000_003 + i));
                string[] good = lines[random.Next(lines.Length)];
                (string[] args, string what) = Mutate(good, values, random);
                string? failure = args[0] == Desktop ? JudgeDesktop(args[1..], work) : Judge(args);
                if (failure == null) report.PlayedClean++;
                else report.Failures.Add(new FuzzFailure(i, good[0], what, "options", failure));
            }
        }
        finally
        {
            Directory.SetCurrentDirectory(home);
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
        report.Elapsed = clock.Elapsed;
        return report;
    }

    private static (string[] Args, string What) Mutate(string[] good, string[] values, Random random)
    {
        var args = new List<string>(good);
        // The command itself stays: each mutant is a mistake in its options.
        int at = 1 + random.Next(args.Count - 1);
        string was = args[at];
        switch (random.Next(7))
        {
            case 0:
                args.RemoveAt(at);
                return (args.ToArray(), $"'{Shown(was)}' left out");
            case 1:
                args.Insert(at, was);
                return (args.ToArray(), $"'{Shown(was)}' written twice");
            case 2:
                args.Insert(1 + random.Next(args.Count - 1), "--bogus");
                return (args.ToArray(), "an unknown option");
            case 3:
                if (was.StartsWith("--", StringComparison.Ordinal) && at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    string value = random.Next(2) == 0 ? args[at + 1] : "";
                    args[at] = $"{was}={value}";
                    args.RemoveAt(at + 1);
                    return (args.ToArray(), $"'{was}={Shown(value)}'");
                }
                goto default;
            case 4:
                args.Add(args[at]);
                args.RemoveAt(at);
                return (args.ToArray(), $"'{Shown(was)}' moved to the end");
            default:
                // A value in place of an option's value, or of a positional.
                if (was.StartsWith("--", StringComparison.Ordinal))
                {
                    if (at + 1 >= args.Count) goto case 0;
                    at++;
                    was = args[at];
                }
                string v = values[random.Next(values.Length)];
                args[at] = v;
                return (args.ToArray(), $"'{Shown(was)}' replaced by '{Shown(v)}'");
        }
    }

    /// <summary>Null when the line ran, or was refused in one line with exit 2; else what went wrong.</summary>
    private static string? Judge(string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Task<int> run = Task.Run(() => Program.Run(args, output, errors));
        bool finished;
        try
        {
            finished = run.Wait(Patience);
        }
        catch (AggregateException e)
        {
            return "an exception escaped: " + LevelFuzzer.Describe(e.InnerException ?? e);
        }
        // The hung run is left behind: there is no way to stop it, and the report says so.
        if (!finished) return $"no answer after {Patience.TotalSeconds:0} s";
        int code = run.Result;
        if (code is 0 or 1) return null;
        string[] lines = errors.ToString().TrimEnd('\n').Split('\n');
        if (code != 2) return $"exit {code}: {errors}";
        if (lines.Length != 1 || lines[0].Length == 0) return $"{lines.Length} lines on stderr: {errors}";
        if (lines[0].StartsWith("failed: ", StringComparison.Ordinal)) return "an internal failure instead of a named mistake: " + lines[0];
        if ((output.ToString() + errors).Contains("   at ", StringComparison.Ordinal)) return "a stack trace: " + errors;
        return null;
    }

    /// <summary>Marks a line of the desktop program (its arguments follow).</summary>
    private const string Desktop = "desktop";

    /// <summary>As <see cref="Judge"/>, for the desktop program run with no display: a line that passes ends at "no display" (exit 1).</summary>
    private string? JudgeDesktop(string[] args, string work)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(_desktop!);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "xdg");
        using Process p = Process.Start(psi)!;
        p.StandardInput.Close();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)Patience.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            return $"no answer after {Patience.TotalSeconds:0} s";
        }
        string err = errors.Result;
        string[] lines = err.TrimEnd('\n').Split('\n');
        if (p.ExitCode == 0) return null;
        if (p.ExitCode is not (1 or 2)) return $"exit {p.ExitCode}: {err}{output.Result}";
        if (lines.Length != 1 || lines[0].Length == 0) return $"exit {p.ExitCode} with {lines.Length} lines on stderr: {err}";
        if (p.ExitCode == 1 && !lines[0].StartsWith("no display: ", StringComparison.Ordinal)) return "exit 1 that is not the missing display: " + lines[0];
        if ((output.Result + err).Contains("   at ", StringComparison.Ordinal)) return "a stack trace: " + err;
        return null;
    }

    private static string Shown(string s) => s.Length > 40 ? s[..20] + $"…({s.Length} chars)" : s.Replace("\0", "\\0", StringComparison.Ordinal);

    private static bool MakePipe(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
            p?.WaitForExit();
            return p?.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
