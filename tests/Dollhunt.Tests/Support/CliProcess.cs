using System.Diagnostics;

namespace Dollhunt.Tests.Support;

/// <summary>Runs the built command-line tool (copied next to the tests) as a process of its own.</summary>
internal static class CliProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 120, string? workingDirectory = null) =>
        RunDll(Path.Combine(AppContext.BaseDirectory, "Dollhunt.Cli.dll"), args, timeoutSeconds, workingDirectory: workingDirectory);

    /// <summary>The desktop program built beside the tests' configuration (it is built first when missing).</summary>
    public static string DesktopDll() => BuiltDll(Path.Combine("src", "Dollhunt.Desktop"), "Dollhunt.Desktop.dll");

    /// <summary>The benchmarks' program, as <see cref="DesktopDll"/>.</summary>
    public static string BenchDll() => BuiltDll(Path.Combine("bench", "Dollhunt.Bench"), "Dollhunt.Bench.dll");

    private static string BuiltDll(string project, string name)
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        DirectoryInfo? repo = new(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Dollhunt.slnx"))) repo = repo.Parent;
        if (repo == null) throw new DirectoryNotFoundException("Dollhunt.slnx not found above " + AppContext.BaseDirectory);
        string dll = Path.Combine(repo.FullName, project, "bin", config, "net10.0", name);
        if (!File.Exists(dll))
        {
            using var build = Process.Start("dotnet", $"build \"{Path.Combine(repo.FullName, project)}\" -c {config} --nologo -v q")!;
            build.WaitForExit(240_000);
        }
        return dll;
    }

    /// <summary>The data folder the programs run by the tests use instead of the user's.</summary>
    public static readonly string TestDataHome = Path.Combine(Path.GetTempPath(), "dollhunt-tests", "data-home");

    /// <param name="environment">Variables to set, or to remove (null), for the process.</param>
    public static Result RunDll(string dll, IEnumerable<string> args, int timeoutSeconds = 120, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The programs keep logs, replays and progress in the user's data folder: a test's run keeps them in one of
        // its own (a test that asks for another folder below still gets it).
        psi.Environment["XDG_DATA_HOME"] = TestDataHome;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', args)} ran over {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
