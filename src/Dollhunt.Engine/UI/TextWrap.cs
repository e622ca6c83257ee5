namespace Dollhunt.Engine.UI;

/// <summary>
/// Breaks a label's content into lines no wider than a given width, at spaces, for <see cref="Text.Wrap"/>. The
/// width of a piece of text comes from the caller (the desktop measures in the real font; tests use a fixed pitch).
/// </summary>
public static class TextWrap
{
    /// <summary>
    /// The lines of <paramref name="content"/>: each "\n" ends a line, and a line wider than
    /// <paramref name="width"/> is broken at the last space that keeps it inside. A single word wider than the
    /// width stays whole on its own line (the caller shrinks it).
    /// </summary>
    public static List<string> Lines(string content, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in content.Split('\n'))
        {
            string[] words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                lines.Add("");
                continue;
            }
            string line = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                string longer = line + " " + words[i];
                if (measure(longer) <= width) line = longer;
                else
                {
                    lines.Add(line);
                    line = words[i];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
