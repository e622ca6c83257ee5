using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Dollhunt.Engine.Levels;

/// <summary>
/// A pass over a file's YAML events before it is built into nodes: refuses anchors and aliases (an alias that
/// refers to itself makes a node tree that never ends) and nesting deeper than <see cref="LevelLimits.MaxNestingDepth"/>.
/// </summary>
internal static class YamlLimits
{
    /// <summary>Null when the text is within the limits, else the line and what is wrong.</summary>
    /// <exception cref="YamlException">The text is not valid YAML.</exception>
    public static (int Line, string Problem)? Check(string text)
    {
        var parser = new Parser(new StringReader(text));
        int depth = 0;
        Mark last = Mark.Empty;
        while (MoveNext(parser, last))
        {
            ParsingEvent e = parser.Current!;
            last = e.End;
            int line = (int)System.Math.Max(1, e.Start.Line);
            switch (e)
            {
                case AnchorAlias:
                    return (line, "aliases (*name) are not allowed in level files: write the value out");
                case NodeEvent { Anchor.IsEmpty: false }:
                    return (line, "anchors (&name) are not allowed in level files: write the value out");
                case MappingStart or SequenceStart:
                    if (++depth > LevelLimits.MaxNestingDepth)
                        return (line, $"maps and lists are nested more than {LevelLimits.MaxNestingDepth} deep");
                    break;
                case MappingEnd or SequenceEnd:
                    depth--;
                    break;
            }
        }
        return null;
    }

    /// <summary>The parser's next event; the few malformed inputs it fails on without a position get the last one read.</summary>
    private static bool MoveNext(Parser parser, Mark last)
    {
        try
        {
            return parser.MoveNext();
        }
        catch (InvalidOperationException e)
        {
            throw new YamlException(last, last, "the text cannot be read as YAML here: " + e.Message);
        }
    }

    /// <summary>Reads at most <see cref="LevelLimits.MaxFileBytes"/> of a file as UTF-8 text; null when it is larger.</summary>
    /// <remarks>Reads in chunks rather than trusting the length, so a device or a pipe (/dev/zero) ends the read too.</remarks>
    /// <exception cref="IOException">Also for a named pipe or a device, which would block or never end.</exception>
    public static string? ReadBounded(string path)
    {
        Storage.FileKind.RequireRegular(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        using var text = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (text.Length + n > LevelLimits.MaxFileBytes) return null;
            text.Write(chunk, 0, n);
        }
        return new System.Text.UTF8Encoding(false).GetString(text.GetBuffer(), 0, (int)text.Length).TrimStart('\uFEFF');
    }
}
