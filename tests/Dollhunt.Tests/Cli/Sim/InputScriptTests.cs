/*
 * Checks how the sim's input script is read and written back. InputScript.ParseLine is tested on
 * single lines and InputScript.Parse on whole texts, where line numbers, a leading byte order mark
 * and the sorting by time come into play. Two more tests tie the format to its neighbours: the key
 * names must match what the desktop reports, and SimRunner.Echo must reproduce a line's verb and
 * arguments.
 */
using Dollhunt.Cli.Sim;

namespace Dollhunt.Tests.Cli.Sim;

/// <summary>The sim's input script: lines to actions, bad lines to errors naming the file and line.</summary>
public sealed class InputScriptTests
{
    /// <summary>
    /// A null action stands for a line with nothing to run, blank or only a comment. The last value
    /// of each action is its line number, 1 here because the test passes 1. Key names are lowered
    /// ("Space" becomes "space") while operation names keep their case, and quotes hold a name with
    /// spaces together as one argument.
    /// </summary>
    public static TheoryData<string, InputAction?> GoodLines => new()
    {
        { "", null },
        { "   # only a comment", null },
        { "0 press 960 540", new InputAction(0, InputVerb.Press, 960, 540, [], 1) },
        { "1.5 move 1000 200   # drag right", new InputAction(1.5, InputVerb.Move, 1000, 200, [], 1) },
        { "2 release", new InputAction(2, InputVerb.Release, 0, 0, [], 1) },
        { "2.25 secondary", new InputAction(2.25, InputVerb.Secondary, 0, 0, [], 1) },
        { "3 stick -1 0.5", new InputAction(3, InputVerb.Stick, -1, 0.5f, [], 1) },
        { "4 key Space", new InputAction(4, InputVerb.Key, 0, 0, ["space"], 1) },
        { "4 key \"left shift\"", new InputAction(4, InputVerb.Key, 0, 0, ["left shift"], 1) },
        { "4 key f11", new InputAction(4, InputVerb.Key, 0, 0, ["f11"], 1) },
        { "5 invoke DollSideIsChosen", new InputAction(5, InputVerb.Invoke, 0, 0, ["DollSideIsChosen"], 1) },
        { "6 call /GameManager GameManager SetupToGame", new InputAction(6, InputVerb.Call, 0, 0, ["/GameManager", "GameManager", "SetupToGame"], 1) },
        { "7 call \"/Win Panel/Next\" Button Click", new InputAction(7, InputVerb.Call, 0, 0, ["/Win Panel/Next", "Button", "Click"], 1) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Lines_become_actions(string line, InputAction? expected)
    {
        Assert.Equal(expected, InputScript.ParseLine(line, "s.txt", 1));
    }

    [Theory]
    [InlineData("soon press 1 2", "s.txt:3: expected a time in seconds (0 or more) first, got 'soon'")]
    [InlineData("-1 release", "s.txt:3: expected a time in seconds (0 or more) first, got '-1'")]
    [InlineData("1", "s.txt:3: expected a verb after the time: press, move, release, secondary, stick, look, key, invoke or call")]
    [InlineData("1 jump", "s.txt:3: unknown verb 'jump' (press, move, release, secondary, stick, look, key, invoke, call)")]
    [InlineData("1 press 10", "s.txt:3: 'press' takes X Y (reference pixels, 1920 x 1080, origin bottom left), got 1 argument(s)")]
    [InlineData("1 press 10 up", "s.txt:3: expected Y as a number, got 'up'")]
    [InlineData("1 press 2000 10", "s.txt:3: X must be from 0 to 1920, got 2000")]
    [InlineData("1 stick 2 0", "s.txt:3: H must be from -1 to 1, got 2")]
    [InlineData("1 release now", "s.txt:3: 'release' takes no arguments, got 1 argument(s)")]
    [InlineData("1 key", "s.txt:3: 'key' takes a key name (space, escape, w…), got 0 argument(s)")]
    [InlineData("1 call GameManager GameManager Go", "s.txt:3: expected an object path from the level's root such as /GameManager, got 'GameManager'")]
    [InlineData("1 invoke \"Next", "s.txt:3: a quote is not closed")]
    [InlineData("1 key frobnicate", "s.txt:3: unknown key 'frobnicate' (a to z, 0 to 9, f1 to f12, space, escape, return, tab, backspace, up, down, left, right, left shift, right shift, left ctrl, right ctrl)")]
    [InlineData("1 key f13", "s.txt:3: unknown key 'f13' (a to z, 0 to 9, f1 to f12, space, escape, return, tab, backspace, up, down, left, right, left shift, right shift, left ctrl, right ctrl)")]
    [InlineData("1 press 10\u00002 5", "s.txt:3: expected X as a number, got '10\\u00002'")]
    [InlineData("1 press 10\u0000 5", "s.txt:3: expected X as a number, got '10\\u0000'")]
    [InlineData("1\u0000 release", "s.txt:3: expected a time in seconds (0 or more) first, got '1\\u0000'")]
    [InlineData("1 stick 1,0 0", "s.txt:3: expected H as a number, got '1,0'")]
    public void Bad_lines_name_the_file_and_line(string line, string message)
    {
        // The bad line is put third, after a comment and a good line, so the number 3 in each
        // message shows that comment lines are counted too.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"# header\n0 release\n{line}\n", "s.txt"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_first_line()
    {
        // The mark stands directly before 0.5; left in place it would become part of the time,
        // which would then not read as a number.
        IReadOnlyList<InputAction> actions = InputScript.Parse("\uFEFF0.5 invoke DollSideIsChosen\n1 release\n", "s.txt");
        Assert.Equal(new InputAction(0.5, InputVerb.Invoke, 0, 0, ["DollSideIsChosen"], 1), actions[0]);
    }

    [Fact]
    public void Every_key_name_the_desktop_reports_is_one_a_script_can_press()
    {
        // Keys for which NameOf gives null are dropped by OfType, and the set merges keys that
        // share a name.
        var reported = Enum.GetValues<Raylib_cs.KeyboardKey>().Select(Dollhunt.Desktop.Platform.RaylibInput.NameOf).OfType<string>().ToHashSet();
        // Both sides are sorted, so only the names matter and not their order. The check works
        // both ways: a name known to just one side fails.
        Assert.Equal(reported.Order(), Dollhunt.Engine.Input.KeyNames.All.Order());
    }

    [Theory]
    [InlineData("1.5 press 960.5 540")]
    [InlineData("1.5 move 0 1080")]
    [InlineData("1.5 stick -1 0.25")]
    [InlineData("1.5 key \"left shift\"")]
    [InlineData("1.5 call /GameManager GameManager NextLevel")]
    [InlineData("1.5 release")]
    public void Echo_writes_the_line_back_with_every_argument(string line)
    {
        InputAction a = InputScript.ParseLine(line, "s.txt", 1)!;
        // The first four characters are the time and its space, "1.5 ", which Echo leaves out. A
        // new case must start with a time of three characters too, or the cut falls in the wrong
        // place.
        Assert.Equal(line[4..], SimRunner.Echo(a));
    }

    [Fact]
    public void A_script_runs_in_time_order_keeping_file_order_for_equal_times()
    {
        IReadOnlyList<InputAction> actions = InputScript.Parse("2 release\n1 press 1 1\r\n1 move 2 2\n", "s.txt");
        Assert.Equal([2, 3, 1], actions.Select(a => a.Line));
    }
}
