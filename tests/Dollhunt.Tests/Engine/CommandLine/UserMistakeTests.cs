using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.CommandLine;

/// <summary>Both programs, run as a user runs them: a mistake is one line on stderr, exit 2, never a stack trace.</summary>
public sealed class UserMistakeTests
{
    /// <summary>"cli" or "desktop", the arguments ({file}: a plain file, {levels}: the shipped levels), the line's start.</summary>
    public static TheoryData<string, string, string> Mistakes() => new()
    {
        { "cli", "sim --input /nonexistent.txt", "--input: no such file /nonexistent.txt" },
        { "cli", "sim --input /tmp", "--input: /tmp is a folder, not a file" },
        { "cli", "sim --input /dev/zero", "--input: /dev/zero is longer than" },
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
        { "cli", "check /dev/zero", "FILE: /dev/zero is longer than" },
        { "cli", "check /tmp", "FILE: /tmp is a folder, not a file" },
        { "cli", "check /nonexistent.yaml", "FILE: no such file /nonexistent.yaml" },
        { "cli", "check --levels {file}", "--levels: {file} is a file, not a folder" },
        { "cli", "frob", "unknown command 'frob'" },
        { "desktop", "--size 1280", "--size expects WIDTHxHEIGHT in pixels such as 1280x720, got '1280'" },
        { "desktop", "--size 0x0", "--size: width and height must be from 320 to 16384 pixels" },
        { "desktop", "--seconds abc", "--seconds expects a number (S), got 'abc'" },
        { "desktop", "--frames 10", "--frames goes with --bench" },
        { "desktop", "--list nosuch", "--list takes arena, runner or sandbox, got 'nosuch'" },
        { "desktop", "--levels /nonexistent", "--levels: no such folder /nonexistent" },
        { "desktop", "--levels /tmp", "--levels: /tmp holds no project.yaml" },
        { "desktop", "--screenshot /tmp --list runner", "--screenshot: /tmp is a folder, not a file" },
        { "desktop", "--smoke /nonexistent/out.png", "--smoke: no folder /nonexistent to write out.png in" },
        { "desktop", "--fresh --fresh", "--fresh is given twice" },
        { "desktop", "--bogus", "Dollhunt.Desktop: unknown option --bogus" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_and_exit_2(string program, string line, string message)
    {
        using var temp = new TempFolder();
        string file = temp.File("plain.txt");
        File.WriteAllText(file, "not a folder\n");
        string Fill(string s) => s.Replace("{file}", file).Replace("{levels}", ProjectLevels.Folder);
        string[] args = Fill(line).Split(' ');

        CliProcess.Result r = program == "cli" ? CliProcess.Run(args, 60) : CliProcess.RunDll(CliProcess.DesktopDll(), args, 60);

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Errors}{r.Output}");
        string[] lines = r.Errors.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, $"expected one line, got:\n{r.Errors}");
        Assert.StartsWith(Fill(message), lines[0]);
        Assert.DoesNotContain("   at ", r.Output + r.Errors);
    }
}
