namespace Dollhunt.Engine.CommandLine;

/// <summary>A command line that <see cref="OptionParser"/> accepted: every value is already checked.</summary>
public sealed class ParsedOptions
{
    private readonly OptionParser _parser;
    private readonly Dictionary<string, string?> _values;

    internal ParsedOptions(OptionParser parser, Dictionary<string, string?> values, List<string> positionals, bool helpRequested)
    {
        _parser = parser;
        _values = values;
        Positionals = positionals;
        HelpRequested = helpRequested;
    }

    public IReadOnlyList<string> Positionals { get; }

    /// <summary>-h or --help was given.</summary>
    public bool HelpRequested { get; }

    public bool Has(string name)
    {
        _parser.Declared(name);
        return _values.ContainsKey(name);
    }

    /// <summary>The value as given (texts and paths), or null when the option is absent.</summary>
    public string? Text(string name)
    {
        _parser.Declared(name);
        return _values.TryGetValue(name, out string? v) ? v : null;
    }

    public double Number(string name, double fallback)
    {
        string? v = Text(name);
        return v == null ? fallback : OptionParser.ReadNumber(_parser.Declared(name), v);
    }

    public long Integer(string name, long fallback)
    {
        string? v = Text(name);
        return v == null ? fallback : OptionParser.ReadInteger(_parser.Declared(name), v);
    }

    public (int Width, int Height) Size(string name, (int Width, int Height) fallback)
    {
        string? v = Text(name);
        return v == null ? fallback : OptionParser.ReadSize(_parser.Declared(name), v);
    }
}
