/*
 * Builds the Linux archives with the repository's own script, then unpacks and starts them as a
 * user would. The single test goes through the game and the command-line archive in one loop,
 * comparing name, folder, levels and printed version, and afterwards looks at what only one of
 * them has. Run starts every outside program and fails the test on a timeout or a non-zero exit.
 * RepoRoot finds the script from the test's output folder.
 */
using System.Diagnostics;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Desktop;

/// <summary>
/// The Linux archives as build/package.sh makes them, unpacked and run from another folder: each program's
/// <c>--version</c> is the version in the archive's name, and the programs find the levels packed beside them.
/// </summary>
public sealed class PackageTests
{
    [PackageFact]
    public void The_linux_archives_carry_their_version_and_levels_and_run_from_any_folder()
    {
        using var temp = new TempFolder();
        string repo = RepoRoot();
        string output = Path.Combine(temp.Path, "out");
        Run("bash", [Path.Combine(repo, "build", "package.sh"), "linux-x64", "--out", output], repo, 600);

        string[] archives = Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(2, archives.Length);
        // Only the command-line archive has "-cli-" in its name, which tells the two apart without
        // knowing the version.
        foreach ((string archive, string program, string prefix) in new[]
        {
            (archives.Single(a => !a.Contains("-cli-")), "Dollhunt.Desktop", "dollhunt"),
            (archives.Single(a => a.Contains("-cli-")), "Dollhunt.Cli", "dollhunt-cli"),
        })
        {
            string unpacked = Path.Combine(temp.Path, program);
            Directory.CreateDirectory(unpacked);
            Run("tar", ["-xzf", Path.Combine(output, archive), "-C", unpacked], temp.Path, 120);
            // Cuts the seven characters of ".tar.gz": dollhunt-1.2.0-linux-x64.tar.gz must unpack
            // into dollhunt-1.2.0-linux-x64.
            string top = Path.Combine(unpacked, archive[..^".tar.gz".Length]);
            Assert.True(Directory.Exists(top), $"{archive} unpacks into a folder named after it");
            Assert.True(File.Exists(Path.Combine(top, "levels", "project.yaml")), $"{archive} holds the levels");

            // Run from an unrelated folder: nothing may be found through the working directory.
            string printed = Run(Path.Combine(top, program), ["--version"], Path.GetTempPath(), 60).Trim();
            // The last word is taken as the version, and the next check proves that the output is
            // the program's name, one space and that word. The archive's name is then built from
            // it.
            string version = printed.Split(' ').Last();
            Assert.Equal($"{program} {version}", printed);
            Assert.Equal($"{prefix}-{version}-linux-x64.tar.gz", archive);
        }
        string game = Path.Combine(temp.Path, "Dollhunt.Desktop", archives.Single(a => !a.Contains("-cli-"))[..^".tar.gz".Length]);
        foreach (string part in new[] { "libraylib.so", "dollhunt.desktop", "dollhunt.png", "install-desktop-entry.sh", "Assets/Icon/dollhunt.png" })
            Assert.True(File.Exists(Path.Combine(game, part)), $"the game's archive holds {part}");
        string cli = Path.Combine(temp.Path, "Dollhunt.Cli", archives.Single(a => a.Contains("-cli-"))[..^".tar.gz".Length]);
        // Both streams are searched, so it does not matter which one the verdict is printed to.
        Assert.Contains("no faults", Run(Path.Combine(cli, "Dollhunt.Cli"), ["check"], Path.GetTempPath(), 120, stderr: true));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds Dollhunt.slnx. Past the
        // drive's root Parent is null, which ends in the exception.
        DirectoryInfo? d = new(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Dollhunt.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("Dollhunt.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <returns>Standard output (with <paramref name="stderr"/>, standard error too); a non-zero exit fails the test with both.</returns>
    private static string Run(string file, string[] args, string folder, int timeoutSeconds, bool stderr = false)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, a full pipe could
        // block the program until the timeout.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} ran over {timeoutSeconds} s");
        }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} exited {p.ExitCode}:\n{output.Result}\n{errors.Result}");
        return stderr ? output.Result + errors.Result : output.Result;
    }
}
