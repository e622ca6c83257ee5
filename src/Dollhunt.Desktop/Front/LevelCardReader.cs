using Dollhunt.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Desktop.Front;

/// <summary>
/// Reads a level file's <c>LevelCard</c> (title, blurb, colours) without building the level: the level select shows
/// every card at once, and building six arenas for their names would take seconds. A file without a readable card
/// gives a plain card named after the file, so one odd file never hides the menu.
/// </summary>
internal static class LevelCardReader
{
    public static LevelCardInfo Read(int index, string path)
    {
        string level = Path.GetFileNameWithoutExtension(path);
        var fallback = new LevelCardInfo(index, level, level, "", []);
        try
        {
            using var reader = new StreamReader(path);
            var yaml = new YamlStream();
            yaml.Load(reader);
            if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root) return fallback;
            if (!root.Children.TryGetValue(new YamlScalarNode("objects"), out YamlNode? objects) || objects is not YamlSequenceNode list) return fallback;
            foreach (YamlNode o in list)
            {
                if (o is not YamlMappingNode obj || !obj.Children.TryGetValue(new YamlScalarNode("components"), out YamlNode? comps) || comps is not YamlSequenceNode cs) continue;
                foreach (YamlNode c in cs)
                {
                    if (c is YamlMappingNode m && Scalar(m, "type") == "LevelCard")
                        return new LevelCardInfo(index, level, Scalar(m, "title") ?? level, Scalar(m, "blurb") ?? "", Colors(m));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlDotNet.Core.YamlException)
        {
            // The level's own load reports what is wrong with it; the menu shows the plain card.
        }
        return fallback;
    }

    private static string? Scalar(YamlMappingNode m, string key) =>
        m.Children.TryGetValue(new YamlScalarNode(key), out YamlNode? v) && v is YamlScalarNode s ? s.Value : null;

    private static List<Color> Colors(YamlMappingNode m)
    {
        var colors = new List<Color>();
        if (!m.Children.TryGetValue(new YamlScalarNode("colors"), out YamlNode? v) || v is not YamlSequenceNode seq) return colors;
        foreach (YamlNode item in seq)
        {
            if (item is not YamlSequenceNode rgb || rgb.Children.Count < 3) continue;
            var c = new float[4] { 0, 0, 0, 1 };
            for (int i = 0; i < Math.Min(4, rgb.Children.Count); i++)
            {
                if (rgb.Children[i] is YamlScalarNode s && float.TryParse(s.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f))
                    c[i] = Math.Clamp(f, 0f, 1f);
            }
            colors.Add(new Color(c[0], c[1], c[2], c[3]));
        }
        return colors;
    }
}
