/*
 * Walks the host's active scene and streams it to JSON in one pass. Write emits the level header
 * and hands each object that isn't destroyed to WriteObject, which writes its components' members
 * through WriteMember. WriteMember and WriteValue call each other to descend into nested values,
 * with a depth count that stops the descent. References to objects and components become paths and
 * are not followed, so the output stays a flat list of objects. Each helper appends to the same
 * writer, so the order of calls is the order of the JSON.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Cli.Sim;

/// <summary>
/// The state of a level as indented JSON: for every object its path, active flag, world position and rotation, and
/// each component's public fields and settable properties by name.
/// </summary>
/// <remarks>
/// References are paths ("/A/B", components "/A/B:Type"), vectors and quaternions arrays, colours [r, g, b, a],
/// enums their names, templates their names; non-finite floats are the strings "Infinity", "-Infinity", "NaN".
/// Members whose getter throws are left out.
/// </remarks>
public static class SnapshotWriter
{
    /// <summary>
    /// Bounds the recursion, so values that refer back to themselves still end. A component's
    /// member starts at 0 and each list or nested object adds 1; at 6 a list or plain object is
    /// written as its type name, such as "&lt;List`1&gt;".
    /// </summary>
    private const int MaxDepth = 6;

    public static string Write(GameHost host)
    {
        Scene scene = host.ActiveScene ?? throw new InvalidOperationException("no level is loaded");
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("time", System.Math.Round(host.Time.Time, 6));
            w.WriteNumber("frames", host.Time.FrameCount);
            w.WriteNumber("levelIndex", scene.BuildIndex);
            w.WriteString("level", scene.Name);
            w.WriteStartArray("objects");
            foreach (GameObject go in scene.Objects)
            {
                if (go.IsDestroyed) continue;
                WriteObject(w, go);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Disposing the writer at the end of the block above flushed its buffered text into the
        // stream; read any earlier, the JSON could be cut short.
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartObject();
        w.WriteString("path", PathOf(go));
        w.WriteBoolean("active", go.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", go.ActiveInHierarchy);
        w.WriteString("tag", go.Tag);
        w.WriteNumber("layer", go.Layer);
        w.WritePropertyName("position");
        WriteValue(w, go.Transform.Position, 0);
        w.WritePropertyName("rotation");
        WriteValue(w, go.Transform.Rotation, 0);
        w.WriteStartArray("components");
        foreach (Component c in go.Components)
        {
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteStartObject("fields");
            foreach (LevelMember m in LevelMember.Of(c.GetType()).Values) WriteMember(w, c, m, 0);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteMember(Utf8JsonWriter w, object owner, LevelMember m, int depth)
    {
        object? value;
        try
        {
            // Read before the name is written: a JSON name must be followed by a value, so a
            // getter that throws has to leave nothing behind.
            value = m.Get(owner);
        }
        catch (Exception)
        {
            return;
        }
        w.WritePropertyName(m.Name);
        WriteValue(w, value, depth);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case float f: Number(w, f); break;
            case double d: Number(w, d); break;
            // Integer types not listed here, such as ulong, reach the default case and come out as
            // a type name, "<UInt64>".
            case int or long or short or byte or uint: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vec3 v: Array(w, v.X, v.Y, v.Z); break;
            case Quat q: Array(w, q.X, q.Y, q.Z, q.W); break;
            case Color c: Array(w, c.R, c.G, c.B, c.A); break;
            case GameObject go: w.WriteStringValue(PathOf(go)); break;
            // Stands ahead of the Component case, so a transform reads as its object's path with
            // no type suffix.
            case Transform t: w.WriteStringValue(PathOf(t.GameObject)); break;
            // A component without a game object has no path and is written as JSON null.
            case Component comp: w.WriteStringValue(comp.GameObject == null ? null : PathOf(comp.GameObject) + ":" + comp.GetType().Name); break;
            case Template template: w.WriteStringValue(template.Name); break;
            // Comes after the string case, since a string is also enumerable and would be written
            // as a list of characters.
            case IEnumerable list when depth < MaxDepth:
                w.WriteStartArray();
                foreach (object? item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default:
                Type type = value.GetType();
                // Meshes and System types are named rather than opened, whatever the depth; other
                // types are written member by member, one level deeper.
                if (depth >= MaxDepth || type == typeof(Mesh) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
                {
                    w.WriteStringValue($"<{type.Name}>");
                    break;
                }
                w.WriteStartObject();
                foreach (LevelMember m in LevelMember.Of(type).Values) WriteMember(w, value, m, depth + 1);
                w.WriteEndObject();
                break;
        }
    }

    private static string PathOf(GameObject go) => "/" + go.Transform.GetPath();

    private static void Number(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    private static void Number(Utf8JsonWriter w, float f)
    {
        // Kept apart from the double overload so that the shortest float text is written: 0.1f
        // gives 0.1, where widening it first would give 0.10000000149011612.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>A vector on one line: [0, -0.5, 0].</summary>
    private static void Array(Utf8JsonWriter w, params float[] values)
    {
        // Built by hand because the indented writer would put each number on its own line. The
        // invariant culture keeps the decimal point a dot, and non-finite values carry their own
        // quotes to remain valid JSON.
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            float f = values[i];
            sb.Append(float.IsFinite(f) ? f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : float.IsNaN(f) ? "\"NaN\"" : f > 0 ? "\"Infinity\"" : "\"-Infinity\"");
        }
        w.WriteRawValue(sb.Append(']').ToString(), skipInputValidation: true);
    }
}
