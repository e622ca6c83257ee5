/*
 * Checks the option parser through a sample command, "sim", that declares number, whole-number,
 * choice, size, path and flag options. The constructor writes one real script file into a
 * temporary folder, and Dispose releases that folder. Rows of bad command lines carry placeholders
 * for those paths; the theory fills them in, splits the line into arguments and compares the start
 * of the thrown message. The two facts cover accepted values and a lookup of a name that was not
 * declared.
 */
using Dollhunt.Engine.CommandLine;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.CommandLine;

/// <summary>The shared parser: every mistake is one message naming the option; good lines give checked values.</summary>
public sealed class OptionParserTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _file;

    public OptionParserTests()
    {
        // File gives a path; the write makes it a real file. It must exist both for --input to
        // accept it and for rows such as "--out {file}/out.png", where a file stands in the place
        // of a folder.
        _file = _temp.File("script.txt");
        File.WriteAllText(_file, "0 release\n");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Builds a fresh parser on each call. The limits set here are quoted in the expected messages,
    /// so changing 86400, 1000, 320 or 16384 means changing rows too. The kinds of path differ:
    /// InputFile must be an existing regular file, OutputFile needs its parent folder,
    /// ExistingFolder must be there, and Folder is refused when a file stands on its path, even
    /// higher up as in "{file}/deeper/still".
    /// </summary>
    private static OptionParser Parser() => new OptionParser("sim")
        .Positionals("LEVEL", 1)
        .Number("--seconds", "S", "seconds", 0, 86400)
        .Integer("--frames", "N", "frames", 1, 1000)
        .Text("--side", "doll|monster", "side", "doll", "monster")
        .Size("--size", "window", 320, 16384)
        .Path("--input", ValueKind.InputFile, "SCRIPT", "script")
        .Path("--out", ValueKind.OutputFile, "FILE", "output")
        .Path("--levels", ValueKind.ExistingFolder, "DIR", "levels")
        .Path("--data", ValueKind.Folder, "DIR", "data")
        .Flag("--echo", "echo");

    /// <summary>A command line (with {file} and {dir} standing for a real file and folder) and what its message says.</summary>
    public static TheoryData<string, string> Mistakes() => new()
    {
        { "--sekonds 5", "sim: unknown option --sekonds (did you mean --seconds?)" },
        { "--bogus", "sim: unknown option --bogus; see --help" },
        { "--seconds 1 --seconds 2", "--seconds is given twice" },
        { "--seconds", "--seconds needs a value (S)" },
        { "--seconds --echo", "--seconds needs a value (S)" },
        { "--seconds 3e38", "--seconds must be from 0 to 86400, got 3e38" },
        { "--seconds -1", "--seconds must be from 0 to 86400, got -1" },
        { "--seconds NaN", "--seconds expects a number (S), got 'NaN'" },
        { "--seconds Infinity", "--seconds expects a number (S), got 'Infinity'" },
        { "--seconds 1,5", "--seconds expects a number (S), got '1,5'" },
        { "--frames 2.5", "--frames expects a whole number (N), got '2.5'" },
        { "--frames 99999999999999999999", "--frames expects a whole number (N), got '99999999999999999999'" },
        { "--frames 0", "--frames must be from 1 to 1000, got 0" },
        { "--side robot", "--side takes doll or monster, got 'robot'" },
        { "--size 1280", "--size expects WIDTHxHEIGHT in pixels such as 1280x720, got '1280'" },
        { "--size 1280x", "--size expects WIDTHxHEIGHT" },
        { "--size -5x10", "--size expects WIDTHxHEIGHT" },
        { "--size 100x100", "--size: width and height must be from 320 to 16384 pixels, got 100x100" },
        { "--input /nonexistent/play.txt", "--input: no such file /nonexistent/play.txt" },
        { "--input {dir}", "--input: {dir} is a folder, not a file" },
        { "--input /dev/zero", "--input: /dev/zero is a character device, not a regular file" },
        { "--out {dir}", "--out: {dir} is a folder, not a file" },
        { "--out /nonexistent/out.png", "--out: no folder /nonexistent to write out.png in" },
        { "--out {file}/out.png", "--out: {file} is a file, not a folder" },
        { "--levels /nonexistent", "--levels: no such folder /nonexistent" },
        { "--levels {file}", "--levels: {file} is a file, not a folder" },
        { "--data {file}", "--data: {file} is a file, not a folder" },
        { "--data {file}/deeper/still", "--data: {file} is a file, not a folder" },
        { "--echo=yes", "--echo takes no value, got 'yes'" },
        { "1 2", "sim takes at most 1 LEVEL, got '2' as well" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_that_names_the_option(string line, string message)
    {
        // The rows are static and built without knowing the temporary folder, so the real paths go
        // into both the line and the message here.
        string Fill(string s) => s.Replace("{file}", _file).Replace("{dir}", _temp.Path);
        // Splitting at single spaces means that neither a row's values nor the temporary path may
        // contain a space.
        var e = Assert.Throws<UsageException>(() => Parser().Parse(Fill(line).Split(' ')));
        // Only the start is compared, so a row may stop early, as "--size expects WIDTHxHEIGHT"
        // does.
        Assert.StartsWith(Fill(message), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Good_values_come_back_checked_in_either_spelling()
    {
        // "--seconds=1.5" and "--frames 10" cover both spellings. The bare "--" ends the options,
        // so "--not-an-option" becomes the single positional allowed instead of an unknown option.
        ParsedOptions p = Parser().Parse(["--seconds=1.5", "--frames", "10", "--size", "1920x1080", "--input", _file, "--data", _temp.File("new/data"), "--echo", "--", "--not-an-option"]);
        // The second argument is a fallback that differs from the given value: 1.5 rather than 10
        // shows the number came from the command line.
        Assert.Equal(1.5, p.Number("--seconds", 10));
        Assert.Equal(10, p.Integer("--frames", 1));
        Assert.Equal((1920, 1080), p.Size("--size", (1, 1)));
        Assert.Equal(_file, p.Text("--input"));
        Assert.True(p.Has("--echo"));
        // --side is declared but not given, so asking for it is legal and answers false.
        Assert.False(p.Has("--side"));
        Assert.Equal("doll", p.Text("--side") ?? "doll");
        Assert.Equal(["--not-an-option"], p.Positionals);
        Assert.False(p.HelpRequested);
        // --help works although Parser() does not declare it.
        Assert.True(Parser().Parse(["--help"]).HelpRequested);
    }

    [Fact]
    public void Asking_for_an_undeclared_option_is_a_programming_error()
    {
        ParsedOptions p = Parser().Parse([]);
        // A name the program never declared throws ArgumentException, not the UsageException kept
        // for users' mistakes, so a misspelt name in code does not pass as "not given".
        Assert.Throws<ArgumentException>(() => p.Has("--nope"));
    }
}
