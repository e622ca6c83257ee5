using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dollhunt.Engine.Storage;

/// <summary>
/// Reads the preferences file as leniently as its meaning allows: what a program could have written is read whole,
/// and a damaged file still gives up every entry whose own bytes survived.
/// </summary>
/// <remarks>
/// A clean file is a JSON object. A byte-order mark is skipped (editors add one), a whole number written with a
/// fraction or an exponent (<c>4.0</c>, <c>4e0</c>) is that whole number, and an entry of any other kind under a key
/// the program does not read as a number is kept as written, so a newer build's or a tool's settings survive a save.
/// Anything else is damage: bytes that are not JSON or not UTF-8, a cut-off file, a value that is not a whole number
/// under one of the program's own number keys. A damaged file is then scanned for <c>"key": number</c> entries one by
/// one, so a broken byte elsewhere costs no progress.
/// </remarks>
public static class PreferencesReader
{
    /// <summary>What a file held.</summary>
    /// <param name="Integers">The whole-number entries.</param>
    /// <param name="Kept">Other entries of keys the program does not read as numbers, as their raw JSON text.</param>
    /// <param name="Damage">Why the file is damaged, or null when it read cleanly.</param>
    public sealed record Result(Dictionary<string, int> Integers, Dictionary<string, string> Kept, string? Damage);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <param name="bytes">The file's contents.</param>
    /// <param name="integerKeys">The keys the program reads as whole numbers.</param>
    public static Result Read(ReadOnlySpan<byte> bytes, IReadOnlySet<string> integerKeys)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        string? damage = ReadClean(bytes, integerKeys, out Result? clean);
        if (damage == null) return clean!;
        return new Result(Salvage(bytes), new Dictionary<string, string>(StringComparer.Ordinal), damage);
    }

    /// <summary>Null and the values when the whole file reads, else the first reason it does not.</summary>
    private static string? ReadClean(ReadOnlySpan<byte> bytes, IReadOnlySet<string> integerKeys, out Result? result)
    {
        result = null;
        var integers = new Dictionary<string, int>(StringComparer.Ordinal);
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object of keys";
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                string name = p.Name;
                if (p.Value.ValueKind == JsonValueKind.Number && WholeNumber(p.Value.GetRawText()) is int v)
                {
                    integers[name] = v;
                    kept.Remove(name);
                }
                else if (integerKeys.Contains(name))
                    return $"the value of \"{name}\" is not a whole number";
                else
                {
                    kept[name] = p.Value.GetRawText();
                    integers.Remove(name);
                }
            }
        }
        // Invalid UTF-8 inside a string only shows when the string is read (InvalidOperationException).
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            return e.Message.TrimEnd('.');
        }
        result = new Result(integers, kept, null);
        return null;
    }

    /// <summary>The int a JSON number means, when it is a whole number in range.</summary>
    private static int? WholeNumber(string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return null;
        if (d != System.Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return null;
        return (int)d;
    }

    /// <summary>Every <c>"key": number</c> entry found anywhere; a start that does not make one is skipped by one byte.</summary>
    private static Dictionary<string, int> Salvage(ReadOnlySpan<byte> bytes)
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        while (true)
        {
            int quote = bytes[i..].IndexOf((byte)'"');
            if (quote < 0) break;
            i += quote;
            if (TryEntry(bytes, i, out string? key, out int value, out int end))
            {
                found[key!] = value;
                i = end;
            }
            else i++;
        }
        return found;
    }

    private static bool TryEntry(ReadOnlySpan<byte> bytes, int start, out string? key, out int value, out int end)
    {
        key = null;
        value = 0;
        end = start;
        int close = start + 1;
        while (close < bytes.Length && bytes[close] != '"')
        {
            // Keys of this file never hold escapes or control characters: such a "key" is damage, not an entry.
            if (bytes[close] < 0x20 || bytes[close] == '\\') return false;
            close++;
        }
        if (close >= bytes.Length || close == start + 1) return false;
        try
        {
            key = StrictUtf8.GetString(bytes[(start + 1)..close]);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        int at = SkipSpace(bytes, close + 1);
        if (at >= bytes.Length || bytes[at] != ':') return false;
        at = SkipSpace(bytes, at + 1);
        int numberStart = at;
        if (at < bytes.Length && bytes[at] == '-') at++;
        int digits = at;
        while (at < bytes.Length && char.IsAsciiDigit((char)bytes[at])) at++;
        if (at == digits) return false;
        if (at + 1 < bytes.Length && bytes[at] == '.' && char.IsAsciiDigit((char)bytes[at + 1]))
        {
            at++;
            while (at < bytes.Length && char.IsAsciiDigit((char)bytes[at])) at++;
        }
        if (at < bytes.Length && (bytes[at] == 'e' || bytes[at] == 'E'))
        {
            int e = at + 1;
            if (e < bytes.Length && (bytes[e] == '+' || bytes[e] == '-')) e++;
            int expDigits = e;
            while (e < bytes.Length && char.IsAsciiDigit((char)bytes[e])) e++;
            if (e > expDigits) at = e;
        }
        // Leading zeros read as decimal: a space turned into '0' before the value leaves the value as it was.
        if (WholeNumber(Encoding.ASCII.GetString(bytes[numberStart..at])) is not int v) return false;
        value = v;
        end = at;
        return true;
    }

    private static int SkipSpace(ReadOnlySpan<byte> bytes, int at)
    {
        while (at < bytes.Length && bytes[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
        return at;
    }
}
