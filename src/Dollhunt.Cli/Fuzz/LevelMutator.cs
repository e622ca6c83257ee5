/*
 * Turns the text of one YAML file into a changed text plus a short description of the change.
 * Mutate either edits the raw text in MutateText or parses it, has MutateTree change nodes in
 * place, and saves the tree again. For each tree change, Collect lists the places in the tree,
 * Fits keeps those that suit a drawn kind of change, and Apply makes it. The object holds just two
 * lists of names; randomness comes from the caller's Random, so adding, dropping or reordering a
 * draw, or editing a list drawn from, gives other mutants for the same seed.
 */
using System.Globalization;
using System.Text;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Cli.Fuzz;

/// <summary>
/// Makes a mutant of one level, template, animation or project file: the mistakes a level designer makes (a line
/// deleted, a wrong number, a reference to the wrong object, a list item doubled, a component swapped) and some a
/// hostile file would (NaN, infinities, huge numbers, a self-referencing alias, deep nesting, a cut-off file).
/// Everything is drawn from the given <see cref="Random"/>, so a seed gives the same mutant every time.
/// </summary>
public sealed class LevelMutator
{
    private static readonly string[] NastyNumbers = [".nan", ".inf", "-.inf", "0", "-1", "1e9", "-1e9", "1e-30", "999999", "-999999", "0.0001", "3.5", "65536"];
    /// <summary>
    /// The entry of two quote characters is a marker that Apply recognises and writes as an empty
    /// quoted string; the others are written plain.
    /// </summary>
    private static readonly string[] NastyScalars = ["~", "\"\"", "x", "true", "/", "./", "/Nowhere", ".", "Default", "Player_1"];

    /// <summary>
    /// Must not be empty: Apply indexes it with a random draw, which throws on an empty list.
    /// </summary>
    private readonly IReadOnlyList<string> _componentTypes;
    private readonly IReadOnlyList<string> _templateNames;

    /// <param name="componentTypes">Registered component type names, to swap or add components.</param>
    /// <param name="templateNames">Template names, to swap the template of an instance.</param>
    public LevelMutator(IReadOnlyList<string> componentTypes, IReadOnlyList<string> templateNames)
    {
        _componentTypes = componentTypes;
        _templateNames = templateNames;
    }

    /// <summary>A mutant of <paramref name="text"/> with one to three changes, or the text unchanged when nothing could be changed.</summary>
    public Mutation Mutate(string file, string text, Random random)
    {
        // Draws 0 to 6 give one change, 7 and 8 two, 9 three. The draw comes before the choice of
        // text or tree, and a text mutant makes a single change whatever it says.
        int changes = random.Next(10) switch { < 7 => 1, < 9 => 2, _ => 3 };
        if (random.Next(100) < 6) return MutateText(file, text, random);

        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlDotNet.Core.YamlException)
        {
            // A file that does not parse can still be mutated, because the text edits need no
            // tree.
            return MutateText(file, text, random);
        }
        // An empty file holds no document. Handing back the same text is what makes LevelFuzzer
        // count the mutant as unchanged.
        if (stream.Documents.Count == 0) return new Mutation(file, "nothing to change", text);
        var done = new List<string>();
        for (int i = 0; i < changes; i++)
        {
            // Each round collects the places afresh, since the round before may have removed or
            // added nodes.
            string? what = MutateTree(stream.Documents[0].RootNode, random);
            if (what != null) done.Add(what);
        }
        // The given text is returned rather than the saved tree: saving drops comments and layout,
        // so the result would differ from the input with nothing really changed.
        if (done.Count == 0) return new Mutation(file, "nothing to change", text);
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        stream.Save(writer, assignAnchors: false);
        return new Mutation(file, string.Join("; ", done), writer.ToString());
    }

    // ---- the node tree ----

    /// <summary>A node and where it hangs: the map (with its key) or the list (with its index) holding it.</summary>
    private sealed record Slot(YamlNode Node, YamlMappingNode? Map, YamlNode? Key, YamlSequenceNode? List, int Index);

    /// <summary>
    /// Makes one change and describes it, or returns null when the tree has no places or 20 draws
    /// hit no kind that fits.
    /// </summary>
    private string? MutateTree(YamlNode root, Random random)
    {
        var slots = new List<Slot>();
        // The root is passed without a holder and so gets no slot: it can't be deleted or
        // replaced, and a document that is a lone scalar offers nothing to change.
        Collect(root, null, null, null, 0, slots, 0);
        if (slots.Count == 0) return null;
        // Paths already used in this file, each once so that a frequent one is not favoured; Apply
        // may swap one for another.
        var paths = slots.Select(s => s.Node).OfType<YamlScalarNode>().Select(s => s.Value ?? "")
            .Where(v => v.StartsWith('/') || v.StartsWith("./", StringComparison.Ordinal)).Distinct().ToList();

        // The kind of change first, then a place it fits: numbers are as likely to change as lines to go.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            // Deleting a map entry and changing a number own two of the twelve values each, so
            // they are drawn twice as often as, say, a flipped flag.
            int kind = random.Next(12);
            List<Slot> fits = slots.FindAll(slot => Fits(kind, slot, paths.Count > 0));
            if (fits.Count == 0) continue;
            return Apply(kind, fits[random.Next(fits.Count)], paths, random);
        }
        return null;
    }

    private static readonly string[] NamedKeys = ["type", "template", "component", "controller", "clip", "operation"];
    /// <summary>
    /// Only the key is tested, not the value: a flag holding anything but "true" becomes "true".
    /// </summary>
    private static readonly string[] FlagKeys = ["active", "enabled", "isKinematic", "isTrigger", "useGravity"];

    /// <summary>
    /// Guards the casts and null-forgiving operators in Apply: a kind changed there needs its
    /// condition changed here too.
    /// </summary>
    private static bool Fits(int kind, Slot slot, bool havePaths)
    {
        string? keyName = (slot.Key as YamlScalarNode)?.Value;
        YamlScalarNode? scalar = slot.Node as YamlScalarNode;
        return kind switch
        {
            0 or 1 => slot.Map != null,
            2 or 3 => slot.List != null,
            4 or 5 => scalar != null && IsNumber(scalar.Value),
            6 => scalar != null,
            7 => scalar != null && havePaths && IsPath(scalar.Value),
            8 => scalar != null && NamedKeys.Contains(keyName),
            9 => scalar != null && slot.Map != null,
            10 => slot.Node is YamlSequenceNode && keyName == "components",
            _ => scalar != null && FlagKeys.Contains(keyName),
        };
    }

    private string Apply(int kind, Slot slot, List<string> paths, Random random)
    {
        // The line is the node's place in the text that was loaded, not in the mutant, whose
        // layout differs after saving.
        string at = $"line {slot.Node.Start.Line}";
        string? keyName = (slot.Key as YamlScalarNode)?.Value;
        string name = keyName != null ? $"'{keyName}'" : slot.List != null ? $"item {slot.Index}" : "the top";
        var s = slot.Node as YamlScalarNode;
        switch (kind)
        {
            case 0 or 1:
                slot.Map!.Children.Remove(slot.Key!);
                return $"{at}: deleted {name}";
            case 2:
                slot.List!.Children.RemoveAt(slot.Index);
                return $"{at}: deleted {name} of a list";
            case 3:
                // A deep copy, because the same node listed twice would change in both places if a
                // later round edited it.
                slot.List!.Children.Insert(slot.Index, Copy(slot.Node));
                return $"{at}: doubled {name} of a list";
            case 4 or 5:
            {
                string was = s!.Value!;
                // One time in three the old number is scaled; otherwise an entry of NastyNumbers
                // replaces it.
                string now = random.Next(3) == 0 ? Scaled(was, random) : NastyNumbers[random.Next(NastyNumbers.Length)];
                SetPlain(s, now);
                return $"{at}: {name} {was} -> {now}";
            }
            case 6:
            {
                string before = s!.Value ?? "";
                string nasty = random.Next(2) == 0 ? NastyScalars[random.Next(NastyScalars.Length)] : NastyNumbers[random.Next(NastyNumbers.Length)];
                if (nasty == "\"\"")
                {
                    // The value is emptied and the quotes come from the style; through SetPlain
                    // the two quote characters would become the value itself.
                    s.Value = "";
                    s.Style = YamlDotNet.Core.ScalarStyle.DoubleQuoted;
                }
                else SetPlain(s, nasty);
                return $"{at}: {name} '{before}' -> {nasty}";
            }
            case 7:
            {
                string old = s!.Value!;
                // Three equal chances: the parent path, the component suffix toggled, or another
                // path of the file. "/A/B:Door" becomes "/A" by the first and "/A/B" by the
                // second, while "/A/B" gains a colon and a random type by the second.
                string other = random.Next(3) switch
                {
                    0 => Parent(old),
                    1 => old.Contains(':') ? old[..old.LastIndexOf(':')] : old + ":" + _componentTypes[random.Next(_componentTypes.Count)],
                    _ => paths[random.Next(paths.Count)],
                };
                SetPlain(s, other);
                return $"{at}: {name} '{old}' -> '{other}'";
            }
            case 8:
            {
                string oldName = s!.Value ?? "";
                // Only the key "template" draws a template name. The other named keys, and
                // "template" itself when there are no templates, get a component type.
                string newName = keyName == "template" && _templateNames.Count > 0
                    ? _templateNames[random.Next(_templateNames.Count)]
                    : _componentTypes[random.Next(_componentTypes.Count)];
                SetPlain(s, newName);
                return $"{at}: {name} '{oldName}' -> '{newName}'";
            }
            case 9:
            {
                bool list = random.Next(2) == 0;
                // A scalar node can't turn into a list or map, so the entry under the key is
                // replaced with a value of the wrong shape.
                slot.Map!.Children[slot.Key!] = list ? new YamlSequenceNode(new YamlScalarNode("1"), new YamlScalarNode("2")) : new YamlMappingNode();
                return $"{at}: {name} '{s!.Value}' -> {(list ? "[1, 2]" : "{}")}";
            }
            case 10:
            {
                string type = _componentTypes[random.Next(_componentTypes.Count)];
                ((YamlSequenceNode)slot.Node).Children.Add(new YamlMappingNode(new YamlScalarNode("type"), new YamlScalarNode(type)));
                return $"{at}: added a {type} to {name}";
            }
            default:
            {
                string flipped = s!.Value == "true" ? "false" : "true";
                SetPlain(s, flipped);
                return $"{at}: {name} -> {flipped}";
            }
        }
    }

    private static void Collect(YamlNode node, YamlMappingNode? map, YamlNode? key, YamlSequenceNode? list, int index, List<Slot> into, int depth)
    {
        // The root is at depth 0; nodes deeper than 80 are skipped with all they hold, which
        // bounds the recursion.
        if (depth > 80) return;
        if (map != null || list != null) into.Add(new Slot(node, map, key, list, index));
        switch (node)
        {
            case YamlMappingNode m:
                // Only values become slots, so a key is never changed on its own; deleting an
                // entry removes it along with its value.
                foreach (var (k, v) in m.Children) Collect(v, m, k, null, 0, into, depth + 1);
                break;
            case YamlSequenceNode s:
                for (int i = 0; i < s.Children.Count; i++) Collect(s.Children[i], null, null, s, i, into, depth + 1);
                break;
        }
    }

    /// <summary>
    /// Copies values and styles but not anchors, so a doubled item does not define the same anchor
    /// twice.
    /// </summary>
    private static YamlNode Copy(YamlNode node) => node switch
    {
        YamlScalarNode s => new YamlScalarNode(s.Value) { Style = s.Style },
        YamlSequenceNode q => new YamlSequenceNode(q.Children.Select(Copy)) { Style = q.Style },
        YamlMappingNode m => new YamlMappingNode(m.Children.Select(kv => new KeyValuePair<YamlNode, YamlNode>(Copy(kv.Key), Copy(kv.Value)))) { Style = m.Style },
        _ => new YamlScalarNode("~"),
    };

    /// <summary>
    /// The style is set too, because a scalar quoted in the source would otherwise stay quoted and
    /// a number would be read as a string.
    /// </summary>
    private static void SetPlain(YamlScalarNode s, string value)
    {
        s.Value = value;
        s.Style = YamlDotNet.Core.ScalarStyle.Plain;
    }

    /// <summary>
    /// Parses with the invariant culture, so the machine's locale has no effect. YAML's ".nan" and
    /// ".inf" do not parse here, so a scalar given one no longer fits the number kinds in a later
    /// round.
    /// </summary>
    private static bool IsNumber(string? text) =>
        text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static bool IsPath(string? text) => text != null && (text.StartsWith('/') || text.StartsWith("./", StringComparison.Ordinal));

    /// <summary>
    /// Drops the component suffix, then the last segment: "/A/B:Door" gives "/A" and "./A" gives
    /// ".". A top-level "/A" has its only slash at 0 and stays as it is.
    /// </summary>
    private static string Parent(string path)
    {
        string p = path.Contains(':') ? path[..path.LastIndexOf(':')] : path;
        int slash = p.LastIndexOf('/');
        return slash <= 0 ? p : p[..slash];
    }

    /// <summary>
    /// Expects text that IsNumber accepted, as Parse throws on anything else. "2.5" with factor 10
    /// gives "25".
    /// </summary>
    private static string Scaled(string number, Random random)
    {
        double d = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
        double factor = new[] { -1.0, 0.0, 10.0, 100.0, 0.01, 1.5 }[random.Next(6)];
        return (d * factor).ToString("R", CultureInfo.InvariantCulture);
    }

    // ---- the text ----

    private static Mutation MutateText(string file, string text, Random random)
    {
        // Splitting and joining on the same character leaves untouched lines as they were, and an
        // empty text still yields one line to pick.
        string[] lines = text.Split('\n');
        int line = random.Next(lines.Length);
        switch (random.Next(5))
        {
            case 0:
            {
                // A self-referencing alias in place of a value.
                int colon = lines[line].IndexOf(": ", StringComparison.Ordinal);
                // A line with no value after a colon, such as "children:", has nothing to replace
                // and is doubled instead.
                if (colon < 0) goto default;
                // Keeps the text up to and including the colon and space: "speed: 3" becomes
                // "speed: &loop [*loop]".
                lines[line] = lines[line][..(colon + 2)] + "&loop [*loop]";
                return new Mutation(file, $"line {line + 1}: value -> &loop [*loop]", string.Join('\n', lines));
            }
            case 1:
            {
                int colon = lines[line].IndexOf(": ", StringComparison.Ordinal);
                if (colon < 0) goto default;
                // From 40 to 239 levels, with as many closing brackets as opening ones, so the
                // depth is what is put to the test.
                int depth = 40 + random.Next(200);
                lines[line] = lines[line][..(colon + 2)] + new string('[', depth) + new string(']', depth);
                return new Mutation(file, $"line {line + 1}: value -> {depth} nested lists", string.Join('\n', lines));
            }
            case 2:
            {
                // The extra one lets the cut fall at either end: 0 leaves an empty file, the full
                // length leaves the text unchanged.
                int cut = random.Next(text.Length + 1);
                return new Mutation(file, $"cut off after {cut} characters", text[..cut]);
            }
            case 3:
            {
                // The bound of the draw must match the number of entries.
                string junk = new[] { "\t", "{", "]", "\"", ": :", "- - -", "%", "\u0000" }[random.Next(8)];
                int at = random.Next(text.Length + 1);
                return new Mutation(file, $"'{Escape(junk)}' inserted at character {at}", text.Insert(at, junk));
            }
            default:
            {
                // A line doubled: a key written twice, or an object listed twice.
                var doubled = new List<string>(lines);
                doubled.Insert(line, lines[line]);
                return new Mutation(file, $"line {line + 1} doubled", string.Join('\n', doubled));
            }
        }
    }

    private static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s) sb.Append(c < ' ' ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }
}
