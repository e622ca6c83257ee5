using System.Globalization;
using System.Text;

namespace Dollhunt.Cli.Sim;

/// <summary>
/// Reads input scripts: one action per line, <c>TIME VERB ARGS</c>, time in seconds from the start of the run,
/// <c>#</c> to the end of a line is a comment, blank lines are ignored, a token with spaces goes in double quotes.
/// </summary>
/// <remarks>
/// Pointer positions are in reference pixels of a 1920 × 1080 screen with the origin at the bottom left (x right,
/// y up, as <see cref="Engine.Input.InputState"/> has it); the runner scales them to the input's screen size.
/// Actions run in time order (lines with equal times in file order) before the first frame that starts at or after
/// their time.
/// </remarks>
public static class InputScript
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>How far a held pointer's position or a look may go in a script: past it is a typing mistake.</summary>
    public const float MaxHeldPointer = 1e7f;

    /// <exception cref="Engine.CommandLine.UsageException">The file is missing, a folder, unreadable or endless.</exception>
    /// <exception cref="InputScriptException">A line is malformed.</exception>
    public static IReadOnlyList<InputAction> Load(string path) => Parse(Engine.CommandLine.InputFiles.ReadText(path, "--input"), path);

    /// <exception cref="InputScriptException">A line is malformed; the message names <paramref name="fileName"/> and the line.</exception>
    public static IReadOnlyList<InputAction> Parse(string text, string fileName)
    {
        var actions = new List<InputAction>();
        // An editor's byte-order mark is not part of the first line.
        string[] lines = text.TrimStart('\uFEFF').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            InputAction? a = ParseLine(lines[i].TrimEnd('\r'), fileName, i + 1);
            if (a != null) actions.Add(a with { File = fileName });
        }
        return actions.OrderBy(a => a.Time).ToList(); // stable: equal times keep file order
    }

    /// <summary>The action of one line, or null for a blank or comment line.</summary>
    public static InputAction? ParseLine(string line, string fileName, int lineNumber)
    {
        List<string> tokens = Tokenize(line, fileName, lineNumber);
        if (tokens.Count == 0) return null;
        InputScriptException Error(string message) => new($"{fileName}:{lineNumber}: {message}");

        if (!TryNumber(tokens[0], out double time) || time < 0)
            throw Error($"expected a time in seconds (0 or more) first, got '{Shown(tokens[0])}'");
        if (tokens.Count < 2) throw Error("expected a verb after the time: press, move, release, secondary, stick, look, key, invoke or call");
        string verb = tokens[1];
        string[] args = tokens.Skip(2).ToArray();

        void Count(int n, string usage)
        {
            if (args.Length != n) throw Error($"'{verb}' takes {(n == 0 ? "no arguments" : usage)}, got {args.Length} argument(s)");
        }

        float Number(int index, string what, float min, float max)
        {
            if (!TryNumber(args[index], out double d) || !float.IsFinite((float)d))
                throw Error($"expected {what} as a number, got '{Shown(args[index])}'");
            float f = (float)d;
            if (f < min || f > max)
                throw Error($"{what} must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {args[index]}");
            return f;
        }

        switch (verb)
        {
            case "press":
                Count(2, "X Y (reference pixels, 1920 x 1080, origin bottom left)");
                return new InputAction(time, InputVerb.Press, Number(0, "X", 0, ReferenceWidth), Number(1, "Y", 0, ReferenceHeight), [], lineNumber);
            case "move":
                // A pointer the level holds (hidden, turning the view) goes past the screen's edges.
                Count(2, "X Y (reference pixels, 1920 x 1080, origin bottom left)");
                return new InputAction(time, InputVerb.Move, Number(0, "X", -MaxHeldPointer, MaxHeldPointer), Number(1, "Y", -MaxHeldPointer, MaxHeldPointer), [], lineNumber);
            case "look":
                Count(2, "X Y (pointer pixels per frame)");
                return new InputAction(time, InputVerb.Look, Number(0, "X", -MaxHeldPointer, MaxHeldPointer), Number(1, "Y", -MaxHeldPointer, MaxHeldPointer), [], lineNumber);
            case "release":
                Count(0, "");
                return new InputAction(time, InputVerb.Release, 0, 0, [], lineNumber);
            case "secondary":
                Count(0, "");
                return new InputAction(time, InputVerb.Secondary, 0, 0, [], lineNumber);
            case "stick":
                Count(2, "H V (each from -1 to 1)");
                return new InputAction(time, InputVerb.Stick, Number(0, "H", -1, 1), Number(1, "V", -1, 1), [], lineNumber);
            case "key":
                Count(1, "a key name (space, escape, w…)");
                if (!Engine.Input.KeyNames.IsKnown(args[0].ToLowerInvariant()))
                    throw Error($"unknown key '{Shown(args[0])}' (a to z, 0 to 9, f1 to f12, {string.Join(", ", Engine.Input.KeyNames.Words)})");
                return new InputAction(time, InputVerb.Key, 0, 0, [args[0].ToLowerInvariant()], lineNumber);
            case "invoke":
                Count(1, "an operation name");
                return new InputAction(time, InputVerb.Invoke, 0, 0, [args[0]], lineNumber);
            case "call":
                Count(3, "OBJECT-PATH COMPONENT OPERATION");
                if (!args[0].StartsWith('/')) throw Error($"expected an object path from the level's root such as /GameManager, got '{args[0]}'");
                return new InputAction(time, InputVerb.Call, 0, 0, args, lineNumber);
            default:
                throw Error($"unknown verb '{verb}' (press, move, release, secondary, stick, look, key, invoke, call)");
        }
    }

    /// <summary>
    /// A finite decimal number of plain characters only: the framework's parser also takes trailing NULs, thousands
    /// separators are not allowed either, so "1\u00002" is refused rather than read as something the author never wrote.
    /// </summary>
    private static bool TryNumber(string token, out double value)
    {
        value = 0;
        foreach (char c in token)
        {
            if (!char.IsAsciiDigit(c) && c is not ('.' or '-' or '+' or 'e' or 'E')) return false;
        }
        return double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>A token as a message can show it: control characters (a NUL) written as escapes.</summary>
    private static string Shown(string token)
    {
        var sb = new StringBuilder();
        foreach (char c in token) sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    private static List<string> Tokenize(string line, string fileName, int lineNumber)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        bool quoted = false, inToken = false;
        foreach (char c in line)
        {
            if (quoted)
            {
                if (c == '"') quoted = false;
                else current.Append(c);
                continue;
            }
            if (c == '#') break;
            if (c == '"')
            {
                quoted = true;
                inToken = true;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inToken) tokens.Add(current.ToString());
                current.Clear();
                inToken = false;
            }
            else
            {
                current.Append(c);
                inToken = true;
            }
        }
        if (quoted) throw new InputScriptException($"{fileName}:{lineNumber}: a quote is not closed");
        if (inToken) tokens.Add(current.ToString());
        return tokens;
    }
}
