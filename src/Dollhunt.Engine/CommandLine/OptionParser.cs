/*
 * Turns a command's declared options into a checked command line. The declaring methods fill a
 * lookup table and an ordered list, so they have to run before Parse. Parse walks the arguments
 * once, checks each option value as it meets it, then checks the positionals, and throws on the
 * first mistake. The returned ParsedOptions keeps the raw texts and a reference to this parser,
 * and its typed getters come back to Declared and the Read methods to convert them. Checking path
 * values touches the file system.
 */
using System.Globalization;
using System.Text;

namespace Dollhunt.Engine.CommandLine;

/// <summary>
/// The command-line parser the tool and the desktop program share: options are declared with what their value must
/// be, and every mistake — an unknown, repeated or value-less option, a bad or out-of-range number, a missing file,
/// a folder where a file belongs, a file too long to be an input — is one <see cref="UsageException"/> whose message
/// names the option. Values are checked before anything runs, so a command never starts on a bad line.
/// </summary>
/// <remarks>
/// <c>--name value</c> and <c>--name=value</c> both work; <c>--</c> ends the options; <c>-h</c> and <c>--help</c>
/// set <see cref="ParsedOptions.HelpRequested"/>. Numbers are read in the invariant culture (a dot for decimals).
/// </remarks>
public sealed class OptionParser
{
    /// <summary>
    /// Ordinal keys make option names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, OptionSpec> _options = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same options in declaration order, which Help prints; a dictionary guarantees no
    /// order.
    /// </summary>
    private readonly List<OptionSpec> _order = new();
    private string _positionalName = "";
    /// <summary>
    /// Stays 0 until Positionals is called, so a command that declares none refuses them.
    /// </summary>
    private int _maxPositionals;
    private ValueKind _positionalKind = ValueKind.Text;

    /// <param name="command">How messages name the command ("sim", "Dollhunt.Desktop").</param>
    public OptionParser(string command) => Command = command;

    public string Command { get; }

    public IReadOnlyList<OptionSpec> Options => _order;

    /// <summary>
    /// A bad declaration is the programmer's mistake, hence ArgumentException and not
    /// UsageException. TryAdd runs before the list is touched, so a refused duplicate leaves both
    /// collections as they were.
    /// </summary>
    public OptionParser Add(OptionSpec option)
    {
        if (!option.Name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"option names start with --: {option.Name}", nameof(option));
        if (!_options.TryAdd(option.Name, option)) throw new ArgumentException($"{option.Name} is declared twice", nameof(option));
        _order.Add(option);
        return this;
    }

    public OptionParser Flag(string name, string help) => Add(new OptionSpec(name, ValueKind.Flag, "", help));

    /// <summary>
    /// No choices is stored as null, because Check reads a non-null list as the only values
    /// allowed.
    /// </summary>
    public OptionParser Text(string name, string valueName, string help, params string[] choices) =>
        Add(new OptionSpec(name, ValueKind.Text, valueName, help) { Choices = choices.Length > 0 ? choices : null });

    public OptionParser Number(string name, string valueName, string help, double min, double max) =>
        Add(new OptionSpec(name, ValueKind.Number, valueName, help) { Min = min, Max = max });

    public OptionParser Integer(string name, string valueName, string help, long min, long max) =>
        Add(new OptionSpec(name, ValueKind.Integer, valueName, help) { Min = min, Max = max });

    /// <summary>
    /// One pair of bounds serves both width and height.
    /// </summary>
    public OptionParser Size(string name, string help, int min, int max) =>
        Add(new OptionSpec(name, ValueKind.Size, "WxH", help) { Min = min, Max = max });

    public OptionParser Path(string name, ValueKind kind, string valueName, string help) =>
        Add(new OptionSpec(name, kind, valueName, help));

    /// <summary>Up to <paramref name="max"/> arguments that are not options, each checked as <paramref name="kind"/>.</summary>
    public OptionParser Positionals(string name, int max, ValueKind kind = ValueKind.Text)
    {
        _positionalName = name;
        _maxPositionals = max;
        _positionalKind = kind;
        return this;
    }

    /// <exception cref="UsageException">The first mistake on the line.</exception>
    public ParsedOptions Parse(IReadOnlyList<string> args)
    {
        // Maps each given option to its raw text. A flag is stored with null, so presence is told
        // by the key and not by the value.
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        var positionals = new List<string>();
        bool help = false, optionsEnded = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (optionsEnded || !LooksLikeOption(a))
            {
                positionals.Add(a);
                continue;
            }
            // LooksLikeOption accepts a bare "--", so it has to be caught before the name lookup,
            // which would call it unknown.
            if (a == "--")
            {
                optionsEnded = true;
                continue;
            }
            // Help is recognised without being declared. Parsing goes on after it, so a mistake
            // elsewhere on the line still throws.
            if (a is "-h" or "--help")
            {
                help = true;
                continue;
            }
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            // Only the first '=' splits: "--size=64x48" has it at 6 and gives "--size" and
            // "64x48". Above 2 means at least one character follows the dashes, so "--=5" stays
            // whole and is reported as unknown.
            if (eq > 2)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
            }
            if (!_options.TryGetValue(name, out OptionSpec? option)) throw new UsageException($"{Command}: unknown option {name}{Suggest(name)}; see --help");
            // Tested after the split, so "--size=1x1 --size 2x2" counts as a repeat too.
            if (values.ContainsKey(name)) throw new UsageException($"{name} is given twice");
            if (option.Kind == ValueKind.Flag)
            {
                // "--name=" gives an empty inline text, not null, so it is refused here as well.
                if (inline != null) throw new UsageException($"{name} takes no value, got '{inline}'");
                values[name] = null;
                continue;
            }
            string? value = inline;
            if (value == null)
            {
                // A following "--name" is the next option (the value was forgotten); "-1" or "-5x10" is a value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value ({option.ValueName})");
                // Advancing i consumes the value, so the loop does not read it again as an
                // argument.
                value = args[++i];
            }
            Check(option, value);
            values[name] = value;
        }
        // Counted after the loop, so a mistake in an option is reported before surplus
        // positionals. With a limit of 1, "a b c" reports 'b' 'c'.
        if (positionals.Count > _maxPositionals)
        {
            string extra = string.Join(" ", positionals.Skip(_maxPositionals).Select(p => $"'{p}'"));
            throw new UsageException(_maxPositionals == 0
                ? $"{Command} takes no {(_positionalName.Length > 0 ? _positionalName : "arguments")}, got {extra}"
                : $"{Command} takes at most {_maxPositionals} {_positionalName}, got {extra} as well");
        }
        // Positionals have no OptionSpec, so input files among them get the default length limit.
        // Text positionals match no case in CheckPath and pass as they are.
        foreach (string p in positionals) CheckPath(_positionalKind, p, _positionalName, InputFiles.DefaultMaxBytes);
        return new ParsedOptions(this, values, positionals, help);
    }

    /// <summary>
    /// Asking for an undeclared option is a bug in the command, so it throws ArgumentException
    /// instead of looking like an absent option.
    /// </summary>
    internal OptionSpec Declared(string name) =>
        _options.TryGetValue(name, out OptionSpec? s) ? s : throw new ArgumentException($"{Command} declares no option {name}", nameof(name));

    /// <summary>One line per option: name, value, help.</summary>
    public string Help(string indent = "  ")
    {
        var sb = new StringBuilder();
        // Pads to the longest left column plus a gap of two: "--mute" and "--size WxH" give 10 + 2
        // = 12. Max throws on an empty sequence, hence the test for zero.
        int width = _order.Count == 0 ? 0 : _order.Max(o => Left(o).Length) + 2;
        foreach (OptionSpec o in _order) sb.Append(indent).Append(Left(o).PadRight(width)).AppendLine(o.Help);
        return sb.ToString();
    }

    private static string Left(OptionSpec o) => o.Kind == ValueKind.Flag ? o.Name : $"{o.Name} {o.ValueName}";

    /// <summary>
    /// A lone "-" is a positional. "-5" counts as an option, so a positional like it has to come
    /// after "--".
    /// </summary>
    private static bool LooksLikeOption(string a) => a.Length > 1 && a[0] == '-';

    /// <summary>
    /// Called for its exceptions; converted numbers are dropped and read again by ParsedOptions.
    /// Flags are handled in Parse and do not get here, which leaves the path kinds for the default
    /// case.
    /// </summary>
    private static void Check(OptionSpec option, string value)
    {
        string n = option.Name;
        switch (option.Kind)
        {
            case ValueKind.Text:
                if (value.Length == 0) throw new UsageException($"{n} needs a value ({option.ValueName}), got an empty one");
                // Choices a, b and c read "a, b or c"; a single choice is shown alone.
                if (option.Choices != null && !option.Choices.Contains(value, StringComparer.Ordinal))
                    throw new UsageException($"{n} takes {string.Join(", ", option.Choices.Take(option.Choices.Count - 1))}{(option.Choices.Count > 1 ? " or " : "")}{option.Choices[^1]}, got '{value}'");
                break;
            case ValueKind.Number:
                ReadNumber(option, value);
                break;
            case ValueKind.Integer:
                ReadInteger(option, value);
                break;
            case ValueKind.Size:
                ReadSize(option, value);
                break;
            default:
                CheckPath(option.Kind, value, n, option.MaxBytes);
                break;
        }
    }

    internal static double ReadNumber(OptionSpec option, string value)
    {
        // The finite test matters because NaN compares false with both bounds and would pass the
        // range check below. Exponents such as "1e3" are accepted, thousands separators are not.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new UsageException($"{option.Name} expects a number ({option.ValueName}), got '{value}'");
        if (d < option.Min || d > option.Max) throw new UsageException($"{option.Name} must be from {Show(option.Min)} to {Show(option.Max)}, got {value}");
        return d;
    }

    internal static long ReadInteger(OptionSpec option, string value)
    {
        // Only a leading sign and digits pass, so "1.0" and "1e3" fail. A number too large for 64
        // bits gets this same message.
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            throw new UsageException($"{option.Name} expects a whole number ({option.ValueName}), got '{value}'");
        if (l < option.Min || l > option.Max) throw new UsageException($"{option.Name} must be from {Show(option.Min)} to {Show(option.Max)}, got {value}");
        return l;
    }

    internal static (int Width, int Height) ReadSize(OptionSpec option, string value)
    {
        // "1280x720" splits into exactly two parts, "1x2x3" into three. NumberStyles.None takes
        // digits only, so "-5x10" fails as a format error before the range is looked at.
        string[] parts = value.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new UsageException($"{option.Name} expects WIDTHxHEIGHT in pixels such as 1280x720, got '{value}'");
        if (w < option.Min || w > option.Max || h < option.Min || h > option.Max)
            throw new UsageException($"{option.Name}: width and height must be from {Show(option.Min)} to {Show(option.Max)} pixels, got {value}");
        return (w, h);
    }

    private static void CheckPath(ValueKind kind, string value, string what, long maxBytes)
    {
        // The framework's path calls throw on an empty path with a message that names no option.
        if ((kind is ValueKind.InputFile or ValueKind.OutputFile or ValueKind.ExistingFolder or ValueKind.Folder) && value.Length == 0)
            throw new UsageException($"{what} needs a path, got an empty one");
        // Has to precede the path calls below, since GetFullPath throws its own ArgumentException
        // on a NUL.
        if ((kind is ValueKind.InputFile or ValueKind.OutputFile or ValueKind.ExistingFolder or ValueKind.Folder) && value.Contains('\0'))
            throw new UsageException($"{what}: a path cannot hold a NUL character");
        switch (kind)
        {
            case ValueKind.InputFile:
                if (Directory.Exists(value)) throw new UsageException($"{what}: {value} is a folder, not a file");
                if (!File.Exists(value)) throw new UsageException($"{what}: no such file {value}");
                // Reads the whole file and discards the bytes, so an unreadable or overlong file
                // fails before the command starts.
                InputFiles.ReadBytes(value, what, maxBytes);
                break;
            case ValueKind.OutputFile:
            {
                if (Directory.Exists(value)) throw new UsageException($"{what}: {value} is a folder, not a file");
                // GetFullPath gives a bare name such as "out.txt" the current folder as its
                // parent. The parent is null only for a root.
                string? parent = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(value));
                if (parent != null && !Directory.Exists(parent))
                    throw new UsageException(File.Exists(parent) ? $"{what}: {parent} is a file, not a folder" : $"{what}: no folder {parent} to write {System.IO.Path.GetFileName(value)} in");
                break;
            }
            case ValueKind.ExistingFolder:
                if (File.Exists(value)) throw new UsageException($"{what}: {value} is a file, not a folder");
                if (!Directory.Exists(value)) throw new UsageException($"{what}: no such folder {value}");
                break;
            case ValueKind.Folder:
                if (File.Exists(value)) throw new UsageException($"{what}: {value} is a file, not a folder");
                // Climbs to the nearest ancestor that exists. For "a/b/c" with only folder "a"
                // present, "b" is skipped and "a" ends the search; were "b" a file, the path would
                // be refused. No folder is created here.
                for (string? up = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(value)); up != null; up = System.IO.Path.GetDirectoryName(up))
                {
                    if (File.Exists(up)) throw new UsageException($"{what}: {up} is a file, not a folder");
                    if (Directory.Exists(up)) break;
                }
                break;
        }
    }

    private string Suggest(string name)
    {
        string? best = null;
        // Starting at 3 with a strict comparison suggests only names at most two edits away, and
        // the first of equals wins.
        int bestDistance = 3;
        foreach (string known in _options.Keys)
        {
            int d = Distance(name, known);
            if (d < bestDistance)
            {
                best = known;
                bestDistance = d;
            }
        }
        return best != null ? $" (did you mean {best}?)" : "";
    }

    /// <summary>
    /// Levenshtein distance kept in a single row: after pass i, row[j] is the number of edits from
    /// the first i characters of a to the first j of b. "--sede" to "--seed" costs 2.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saves the previous pass's value before it is overwritten; the next column needs
                // it as its diagonal.
                int above = row[j];
                row[j] = System.Math.Min(System.Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>
    /// Up to three decimals without trailing zeros, so bounds read "0.5" or "10" in any culture.
    /// </summary>
    private static string Show(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}
