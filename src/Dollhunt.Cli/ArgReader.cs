/*
 * Parses everything in the constructor, which throws UsageException on an unknown option or a
 * missing value, so the getters only look up stored text and convert it on request.
 */
using System.Globalization;

namespace Dollhunt.Cli;

/// <summary>Splits arguments into positional ones and <c>--name value</c> options.</summary>
internal sealed class ArgReader
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);

    public ArgReader(IReadOnlyList<string> args, IReadOnlySet<string> valued, IReadOnlySet<string> flags)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A bare "--" is kept as a positional and does not end option parsing; "-5" is
            // positional too.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a == "--")
            {
                Positional.Add(a);
                continue;
            }
            if (flags.Contains(a)) _options[a] = null;
            else if (valued.Contains(a))
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                // Takes the next argument as it is, even if it starts with "--"; a repeated option
                // keeps its last value.
                _options[a] = args[++i];
            }
            else throw new UsageException($"unknown option {a}");
        }
    }

    public List<string> Positional { get; } = new();

    public bool Has(string name) => _options.ContainsKey(name);

    /// <summary>
    /// Null means either absent or a flag without a value; Has tells the two apart.
    /// </summary>
    public string? Get(string name) => _options.TryGetValue(name, out string? v) ? v : null;

    public int GetInt(string name, int fallback, int min, int max)
    {
        string? v = Get(name);
        if (v == null) return fallback;
        // The range applies to typed values only; the fallback is returned unchecked.
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException($"{name} expects a whole number from {min} to {max}, got '{v}'");
        return n;
    }

    public float GetFloat(string name, float fallback, float min)
    {
        string? v = Get(name);
        if (v == null) return fallback;
        // NaN compares false with min, so only the finite test stops it.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f < min)
            throw new UsageException($"{name} expects a number of at least {min.ToString(CultureInfo.InvariantCulture)}, got '{v}'");
        return f;
    }
}
