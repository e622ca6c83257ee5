/*
 * Turns a YAML file or text into a node tree, returning unreadable, oversized or malformed input
 * as a LevelFault instead of throwing. Read fetches the text and hands it to Parse, which checks
 * limits before it builds the tree. A result holds either Root or Fault and the other is null, so
 * callers check before using Root.
 */
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Levels;

/// <summary>A YAML file read into its node tree, or the reason it could not be.</summary>
internal sealed class ParsedFile
{
    private ParsedFile(string fullPath, string display, YamlNode? root, LevelFault? fault)
    {
        FullPath = fullPath;
        Display = display;
        Root = root;
        Fault = fault;
    }

    public string FullPath { get; }

    /// <summary>The name faults use: relative to the levels folder when inside it.</summary>
    public string Display { get; }

    public YamlNode? Root { get; }
    public LevelFault? Fault { get; }

    public static ParsedFile Read(string fullPath, string display)
    {
        string? text;
        try
        {
            text = YamlLimits.ReadBounded(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ParsedFile(fullPath, display, null, new LevelFault(display, 1, null, null, null, $"cannot read the file: {e.Message}"));
        }
        // Null means the size bound was exceeded; failures to read are caught above.
        if (text == null)
            return new ParsedFile(fullPath, display, null, new LevelFault(display, 1, null, null, null, $"the file is larger than {LevelLimits.MaxFileBytes / 1024} KiB"));
        return Parse(text, fullPath, display);
    }

    public static ParsedFile Parse(string text, string fullPath, string display)
    {
        // Repeated here because BuildLevelFromText calls Parse without Read. Length counts
        // characters: 1,048,576 pass, one more is refused.
        if (text.Length > LevelLimits.MaxFileBytes)
            return new ParsedFile(fullPath, display, null, new LevelFault(display, 1, null, null, null, $"the file is larger than {LevelLimits.MaxFileBytes / 1024} KiB"));
        var stream = new YamlStream();
        try
        {
            // The pattern matches only a non-null result, so null means no problem. Checking
            // before Load keeps too deeply nested text away from the tree builder.
            if (YamlLimits.Check(text) is var (line, problem))
                return new ParsedFile(fullPath, display, null, new LevelFault(display, line, null, null, null, problem));
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            string message = e.InnerException is YamlException inner ? inner.Message : e.Message;
            return new ParsedFile(fullPath, display, null, new LevelFault(display, (int)System.Math.Max(1, e.Start.Line), null, null, null, "syntax error: " + message));
        }
        catch (ArgumentException e)
        {
            // YamlDotNet reports a key written twice in one map without a position.
            return new ParsedFile(fullPath, display, null, new LevelFault(display, 1, null, null, null, "a key is written twice in one map: " + e.Message));
        }
        // Blank or comment-only text parses without error but yields no document.
        if (stream.Documents.Count == 0)
            return new ParsedFile(fullPath, display, null, new LevelFault(display, 1, null, null, null, "the file is empty"));
        if (stream.Documents.Count > 1)
            return new ParsedFile(fullPath, display, null, new LevelFault(display, YamlText.LineOf(stream.Documents[1].RootNode), null, null, null, "a level file holds one YAML document"));
        return new ParsedFile(fullPath, display, stream.Documents[0].RootNode, null);
    }
}
