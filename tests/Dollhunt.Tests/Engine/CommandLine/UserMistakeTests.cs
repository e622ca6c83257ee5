/*
 * Starts the command-line, desktop and benchmark programs as separate processes and judges them by
 * exit code and printed text alone. The theory prepares the files a row names, fills the real
 * paths into its arguments and message, and picks the launcher from the row's first column.
 * Mistakes must exit with 2; the two facts cover a missing display, which exits with 1, and the
 * benchmark's help, which exits with 0. The rows rely on a Unix-like system with /tmp, /dev/zero,
 * /dev/null and the mkfifo tool.
 */
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.CommandLine;

/// <summary>Both programs, run as a user runs them: a mistake is one line on stderr, exit 2, never a stack trace.</summary>
public sealed class UserMistakeTests
{
    /// <summary>
    /// "cli" or "desktop", the arguments ({file}: a plain file, {fifo}: a named pipe, which blocks whoever opens it to
    /// read, {empty}: an empty argument, {levels}: the shipped levels), the line's start.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes() => new()
    {
        { "cli", "sim --input /nonexistent.txt", "--input: no such file /nonexistent.txt" },
        { "cli", "sim --input /tmp", "--input: /tmp is a folder, not a file" },
        { "cli", "sim --input /dev/zero", "--input: /dev/zero is a character device, not a regular file" },
        { "cli", "sim --list nosuch --levels {levels}", "--list: project.yaml has no level list 'nosuch'" },
        { "cli", "sim --levels /nonexistent", "--levels: no such folder /nonexistent" },
        { "cli", "sim --levels /tmp", "--levels: /tmp holds no project.yaml" },
        { "cli", "sim --data {file}", "--data: {file} is a file, not a folder" },
        { "cli", "sim --seconds 3e38", "--seconds must be from 0 to 86400, got 3e38" },
        { "cli", "sim --fps 0", "--fps must be from 1 to 1000, got 0" },
        { "cli", "sim --seconds", "--seconds needs a value" },
        { "cli", "sim --seconds 1 --seconds 2", "--seconds is given twice" },
        { "cli", "sim 1 2", "sim takes at most 1 LEVEL" },
        { "cli", "sim 99 --levels {levels}", "LEVEL: level 99 is not in the 'arena' list" },
        { "cli", "sim /nonexistent.yaml --levels {levels}", "LEVEL: no level file /nonexistent.yaml" },
        { "cli", "sim --bogus", "sim: unknown option --bogus" },
        { "cli", "check /dev/zero", "FILE: /dev/zero is a character device, not a regular file" },
        { "cli", "check /tmp", "FILE: /tmp is a folder, not a file" },
        { "cli", "check /nonexistent.yaml", "FILE: no such file /nonexistent.yaml" },
        { "cli", "check --levels {file}", "--levels: {file} is a file, not a folder" },
        { "cli", "frob", "unknown command 'frob'" },
        { "cli", "check {fifo}", "FILE: {fifo} is a named pipe, not a regular file" },
        { "cli", "check /dev/null", "FILE: /dev/null is a character device, not a regular file" },
        { "cli", "check {empty}", "FILE needs a path, got an empty one" },
        { "cli", "sim --input {fifo}", "--input: {fifo} is a named pipe, not a regular file" },
        { "cli", "sim {fifo} --levels {levels}", "LEVEL: {fifo} is a named pipe, not a level file" },
        { "cli", "sim {empty} --levels {levels}", "LEVEL needs an index in the list or a level file, got an empty one" },
        { "cli", "sim --data {empty}", "--data needs a path, got an empty one" },
        { "cli", "sim --levels {empty}", "--levels needs a path, got an empty one" },
        { "desktop", "--size 1280", "--size expects WIDTHxHEIGHT in pixels such as 1280x720, got '1280'" },
        { "desktop", "--size 0x0", "--size: width and height must be from 320 to 16384 pixels" },
        { "desktop", "--seconds abc", "--seconds expects a number (S), got 'abc'" },
        { "desktop", "--frames 600", "--frames goes with --bench" },
        { "desktop", "--bench --frames 299", "--frames must be from 300 to 1000000, got 299" },
        { "desktop", "--data {empty}", "--data needs a path, got an empty one" },
        { "desktop", "--level 99 --levels {levels}", "--level 99: the arena list of {levels} has levels 0 to" },
        { "desktop", "--list runner --level 99 --levels {levels}", "--level 99: the runner list of {levels} has levels 0 to" },
        { "desktop", "--list sandbox --levels {arenaonly}", "--list: project.yaml in {arenaonly} has no level list 'sandbox' (it has: arena)" },
        { "desktop", "--list nosuch", "--list takes arena, runner or sandbox, got 'nosuch'" },
        { "desktop", "--levels /nonexistent", "--levels: no such folder /nonexistent" },
        { "desktop", "--levels /tmp", "--levels: /tmp holds no project.yaml" },
        { "desktop", "--screenshot /tmp --list runner", "--screenshot: /tmp is a folder, not a file" },
        { "desktop", "--smoke /nonexistent/out.png", "--smoke: no folder /nonexistent to write out.png in" },
        { "desktop", "--fresh --fresh", "--fresh is given twice" },
        { "desktop", "--bogus", "Dollhunt.Desktop: unknown option --bogus" },
        { "desktop", "--watch --no-watch", "--watch and --no-watch: give one" },
        { "desktop", "--watch --demo", "--watch reloads level files: not with --demo or --record" },
        { "bench", "--bogus", "Dollhunt.Bench: unknown option --bogus" },
        { "bench", "--threads 2", "--threads takes one or many, got '2'" },
        { "bench", "--only 0", "--only takes counts like 100,300, not '0'" },
        { "bench", "nosuch", "unknown benchmark(s): nosuch" },
    };

    /// <summary>
    /// Each row gets its own temporary folder and one process run. Preparation has to come before
    /// the launch, because the programs look at the real file system to tell a file, a folder, a
    /// pipe and a missing path apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_and_exit_2(string program, string line, string message)
    {
        using var temp = new TempFolder();
        string file = temp.File("plain.txt");
        File.WriteAllText(file, "not a folder\n");
        string fifo = temp.File("pipe.yaml");
        // The pipe costs an extra process, so it is made only for rows that name it. Nothing
        // writes to it: a program that opened it before checking its kind would hang until the
        // time limit.
        if (line.Contains("{fifo}")) MakeFifo(fifo);
        string arenaOnly = temp.File("arena-only");
        // A small levels folder whose project.yaml has an arena list only. Both listed level files
        // exist, so the missing sandbox list is the one thing to complain about, and the message
        // can end in "(it has: arena)".
        if (line.Contains("{arenaonly}"))
        {
            Directory.CreateDirectory(Path.Combine(arenaOnly, "arena"));
            File.WriteAllText(Path.Combine(arenaOnly, "project.yaml"), "levels:\n  arena: [arena/a.yaml, arena/b.yaml]\n");
            File.WriteAllText(Path.Combine(arenaOnly, "arena", "a.yaml"), "objects: []\n");
            File.WriteAllText(Path.Combine(arenaOnly, "arena", "b.yaml"), "objects: []\n");
        }
        // The same filling serves the arguments and the expected message, because the programs
        // quote the paths they were given.
        string Fill(string s) => s.Replace("{file}", file).Replace("{fifo}", fifo).Replace("{levels}", ProjectLevels.Folder).Replace("{arenaonly}", arenaOnly);
        // An argument that is exactly {empty} turns into an empty string, as a shell passes for a
        // pair of quotes. The split is at single spaces, so the temporary folder and the levels
        // folder must have no space in their paths; one would be cut into two arguments.
        string[] args = Fill(line).Split(' ').Select(a => a == "{empty}" ? "" : a).ToArray();

        // Rows marked "bench" are served by the last arm, which also takes any name not listed
        // above it, so a new program needs its own arm.
        CliProcess.Result r = program switch
        {
            "cli" => CliProcess.Run(args, 60),
            "desktop" => CliProcess.RunDll(CliProcess.DesktopDll(), args, 60),
            _ => CliProcess.RunDll(CliProcess.BenchDll(), args, 60),
        };

        // Comes first and carries both output streams, so that a crash or a wrong exit code shows
        // what the program printed.
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Errors}{r.Output}");
        // Without the trim, the newline that ends a single message would count as a second, empty
        // line.
        string[] lines = r.Errors.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, $"expected one line, got:\n{r.Errors}");
        Assert.StartsWith(Fill(message), lines[0]);
        // Stack frames in .NET traces start with this text. Standard output is searched as well,
        // since the line count above covers only the error stream.
        Assert.DoesNotContain("   at ", r.Output + r.Errors);
    }

    [Fact]
    public void Without_a_display_the_desktop_says_so_in_one_line_and_exits_1_before_the_window_library_starts()
    {
        // Two ways to lack a display: no DISPLAY value at all, and a value naming a display number
        // on which no server is expected to answer.
        foreach (string? display in new[] { null, ":4093" })
        {
            // WAYLAND_DISPLAY is passed as null in both cases, so that the desktop session of
            // whoever runs the tests is not picked up instead. --fresh is a valid option, which
            // keeps the argument check from ending the run first with exit 2.
            CliProcess.Result r = CliProcess.RunDll(CliProcess.DesktopDll(), ["--fresh"], 60, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

            Assert.True(r.ExitCode == 1, $"DISPLAY={display}: exit {r.ExitCode}: {r.Errors}{r.Output}");
            // Single fails unless there is exactly one line, and hands that line back for the next
            // check.
            string line = Assert.Single(r.Errors.TrimEnd('\n').Split('\n'));
            Assert.StartsWith("no display: ", line);
            // The window library prints its own warnings once it starts.
            Assert.DoesNotContain("GLFW", r.Output + r.Errors);
        }
    }

    [Fact]
    public void The_bench_prints_its_help_and_runs_nothing_on_help()
    {
        // Every benchmark takes minutes: a help that started them would run into the time limit.
        CliProcess.Result r = CliProcess.RunDll(CliProcess.BenchDll(), ["--help"], 30);
        Assert.Equal(0, r.ExitCode);
        // Help is an answer, not a mistake: it goes to standard output with exit 0, where a
        // mistake goes to the error stream with exit 2.
        Assert.StartsWith("usage: ", r.Output);
        Assert.Contains("--threads one|many", r.Output);
        // The heading mark stands for benchmark results, so its absence shows that none were
        // reported.
        Assert.DoesNotContain("## ", r.Output);
    }

    /// <summary>
    /// Creates a named pipe at the path with the system's mkfifo. It waits for the tool to finish,
    /// so the pipe exists before the tested program looks for it, and a failure to create it stops
    /// the test here rather than as a puzzling "no such file".
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
