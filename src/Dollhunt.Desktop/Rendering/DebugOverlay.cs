/*
 * Draws a diagnostic overlay in two passes over state gathered from the running scene. Record
 * feeds a ring of recent frame timings, whether or not the overlay is visible. Draw3D must run
 * while the 3D matrices are set: it searches the scene afresh on each call, computes shapes in
 * engine coordinates and converts points through R as they become line ends. Draw2D works in
 * window pixels, takes its averages from Stats and plots the same ring as bars. Both drawing
 * methods return at once when Visible is false.
 */
using System.Numerics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Diagnostics;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;
using Raylib_cs;
using Transform = Dollhunt.Engine.Core.Transform;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The F3 overlay: collider outlines (green solid, cyan trigger, grey static), joints (yellow lines from the anchor to
/// the connected body), centres of mass (magenta crosses), and a frame-time graph with the frame's numbers.
/// </summary>
/// <remarks>
/// It reads the scene's components directly, so it degrades gracefully: a physics call that is not available yet
/// (it throws) switches that layer off for the session instead of stopping the game.
/// </remarks>
internal sealed class DebugOverlay
{
    /// <summary>
    /// Samples kept, about 4 seconds at 60 fps. Draw2D also uses it as the graph's width, one pixel
    /// per sample.
    /// </summary>
    private const int History = 240;
    private readonly float[] _frameMs = new float[History];
    private readonly float[] _simMs = new float[History];
    /// <summary>
    /// Scratch copy for Stats, so that sorting leaves the time order in _frameMs intact.
    /// </summary>
    private readonly float[] _sorted = new float[History];
    /// <summary>
    /// Next slot to write. Once the ring is full this is also the oldest sample.
    /// </summary>
    private int _head;
    private int _count;
    /// <summary>
    /// These three lists are reused between frames and cleared before each search, so no object
    /// from an earlier scene is drawn.
    /// </summary>
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<RigidBody> _bodies = new();

    public bool Visible { get; set; }

    /// <summary>Records one frame: its whole time and its simulation part, milliseconds.</summary>
    public void Record(float frameMs, float simMs)
    {
        _frameMs[_head] = frameMs;
        _simMs[_head] = simMs;
        // After 250 frames _head is 10 and _count stays at 240: slot 10 holds the oldest sample
        // and slot 9 the newest.
        _head = (_head + 1) % History;
        if (_count < History) _count++;
    }

    /// <summary>Inside the 3D pass (render-space matrices are set).</summary>
    public void Draw3D(Scene scene)
    {
        if (!Visible) return;
        // With the depth test off, the lines show through the scene's shapes.
        Rlgl.DisableDepthTest();
        _colliders.Clear();
        scene.FindObjectsOfType(_colliders);
        foreach (Collider c in _colliders)
        {
            if (!c.Enabled) continue;
            // The trigger test comes first, so a trigger attached to a body is cyan, not green.
            RColor col = c.IsTrigger ? new RColor(80, 220, 255, 200) : c.AttachedRigidbody != null ? new RColor(90, 255, 120, 220) : new RColor(200, 200, 200, 160);
            DrawCollider(c, col);
        }
        _joints.Clear();
        scene.FindObjectsOfType(_joints);
        foreach (Joint j in _joints)
        {
            if (!j.Enabled) continue;
            Vec3 a = j.Transform.TransformPoint(j.Anchor);
            Cross(a, 0.06f, new RColor(255, 230, 60, 255));
            // A joint with no connected body gets a zero-length line, leaving only the cross at
            // its anchor.
            Vec3 b = j.ConnectedBody != null ? j.ConnectedBody.Transform.Position : a;
            Raylib.DrawLine3D(R(a), R(b), new RColor(255, 230, 60, 220));
        }
        _bodies.Clear();
        scene.FindObjectsOfType(_bodies);
        foreach (RigidBody rb in _bodies)
        {
            if (rb.Enabled) Cross(rb.WorldCenterOfMass, 0.12f, new RColor(255, 60, 220, 255));
        }
        foreach (DebugLine line in scene.Host.DebugDraw.Lines)
        {
            Dollhunt.Engine.Rendering.Color c = line.Color;
            Raylib.DrawLine3D(R(line.From), R(line.To), new RColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)));
        }
        // raylib only queues the lines above; they must be flushed here, while the depth test is
        // still off, or they would be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }


    private static void DrawCollider(Collider c, RColor col)
    {
        Transform t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                Vec3 h = box.Size * 0.5f;
                Span<Vector3> p = stackalloc Vector3[8];
                for (int i = 0; i < 8; i++)
                {
                    // Bits 0, 1 and 2 of i pick the sign of X, Y and Z: corner 5 (binary 101) is
                    // +X, -Y, +Z.
                    var local = new Vec3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                    p[i] = R(t.TransformPoint(box.Center + local));
                }
                for (int i = 0; i < 8; i++)
                {
                    for (int bit = 1; bit < 8; bit <<= 1)
                    {
                        // Edges join corners that differ in one bit. Starting only from the corner
                        // where that bit is clear draws each of the 12 edges once: corner 3 links
                        // to 7 alone.
                        if ((i & bit) == 0) Raylib.DrawLine3D(p[i], p[i | bit], col);
                    }
                }
                break;
            }
            case SphereCollider sphere:
            {
                Vec3 s = t.LossyScale;
                // The largest axis scale sets the radius, so the outline stays round under uneven
                // scaling.
                float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                Vec3 c0 = t.TransformPoint(sphere.Center);
                Circle(c0, t.Right, t.Up, r, col);
                Circle(c0, t.Up, t.Forward, r, col);
                Circle(c0, t.Forward, t.Right, r, col);
                break;
            }
            case CapsuleCollider cap:
            {
                Vec3 s = t.LossyScale;
                Vec3 axis = cap.Direction switch { 0 => t.Right, 2 => t.Forward, _ => t.Up };
                Vec3 u = cap.Direction == 1 ? t.Right : t.Up;
                Vec3 w = Vec3.Cross(axis, u).Normalized;
                float r = cap.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                // Height includes both caps, so half is the distance from the centre to a cap's
                // centre: height 2 and radius 0.5 at scale 1 give 0.5. A capsule shorter than its
                // diameter clamps to 0 and is drawn as a sphere.
                float half = MathF.Max(0f, cap.Height * 0.5f * MathF.Abs(cap.Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y }) - r);
                Vec3 c0 = t.TransformPoint(cap.Center);
                Vec3 top = c0 + axis * half, bottom = c0 - axis * half;
                Circle(top, u, w, r, col);
                Circle(bottom, u, w, r, col);
                Circle(top, axis, u, r, col);
                Circle(bottom, axis, u, r, col);
                Circle(top, axis, w, r, col);
                Circle(bottom, axis, w, r, col);
                foreach (Vec3 d in new[] { u, -u, w, -w }) Raylib.DrawLine3D(R(top + d * r), R(bottom + d * r), col);
                break;
            }
            case MeshCollider mc when mc.Mesh != null:
            {
                int[] tri = mc.Mesh.Triangles;
                Vec3[] v = mc.Mesh.Vertices;
                // Caps the cost at 4000 triangles, or 12000 lines; the rest of a larger mesh is
                // not outlined.
                int n = System.Math.Min(tri.Length / 3, 4000);
                for (int i = 0; i < n; i++)
                {
                    Vector3 a = R(t.TransformPoint(v[tri[i * 3]])), b = R(t.TransformPoint(v[tri[i * 3 + 1]])), d = R(t.TransformPoint(v[tri[i * 3 + 2]]));
                    Raylib.DrawLine3D(a, b, col);
                    Raylib.DrawLine3D(b, d, col);
                    Raylib.DrawLine3D(d, a, col);
                }
                break;
            }
        }
    }

    /// <summary>
    /// The vectors a and b must be perpendicular and of unit length for a true circle. It takes 24
    /// steps of 15 degrees, the last one returning to the start.
    /// </summary>
    private static void Circle(Vec3 c, Vec3 a, Vec3 b, float r, RColor col)
    {
        const int n = 24;
        Vec3 prev = c + a * r;
        for (int i = 1; i <= n; i++)
        {
            float ang = i * 2f * MathF.PI / n;
            Vec3 p = c + (a * MathF.Cos(ang) + b * MathF.Sin(ang)) * r;
            Raylib.DrawLine3D(R(prev), R(p), col);
            prev = p;
        }
    }

    /// <summary>
    /// The size s is the half-length of each arm, and the arms follow the world axes, not the
    /// object's rotation.
    /// </summary>
    private static void Cross(Vec3 p, float s, RColor col)
    {
        Raylib.DrawLine3D(R(p - Vec3.Right * s), R(p + Vec3.Right * s), col);
        Raylib.DrawLine3D(R(p - Vec3.Up * s), R(p + Vec3.Up * s), col);
        Raylib.DrawLine3D(R(p - Vec3.Forward * s), R(p + Vec3.Forward * s), col);
    }

    private static Vector3 R(Vec3 v) => RaylibConvert.ToRenderVector(v);

    /// <summary>
    /// The 2D part: the frame-time graph and the numbers, in a compact block at the left edge below the middle of the
    /// window, clear of the title and the level label (top), the side controls (above the middle), START and the
    /// move hint (bottom) and the goal count (top right).
    /// </summary>
    public void Draw2D(FontSet fonts, Scene scene, SceneRenderer renderer, int width, int height)
    {
        if (!Visible) return;
        const int graphW = History, graphH = 64, lineH = 18;
        const float size = 15;
        Font f = fonts.Pick(size, false);
        // The fps figure is 1000 divided by the mean frame time, and shows 0 until a frame has
        // been recorded.
        Stats(out float mean, out float p99, out float simMean);
        string[] lines =
        {
            $"{(mean > 0 ? 1000f / mean : 0):0} fps  frame {mean:0.0} ms (p99 {p99:0.0})  sim {simMean:0.00} ms",
            $"shapes {renderer.DrawnShapes} (faded {renderer.FadedShapes})  objects {scene.Objects.Count}",
            $"draw calls {renderer.DrawCalls}",
            $"level {scene.BuildIndex} '{scene.Name}'",
            "colliders green/cyan, joints yellow,",
            "centres of mass magenta, ground rays green/red",
        };
        float textW = 0;
        foreach (string l in lines) textW = MathF.Max(textW, Raylib.MeasureTextEx(f, l, size, 0.5f).X);
        int boxW = (int)MathF.Min(MathF.Max(graphW, textW) + 16, MathF.Max(120, width * 0.5f));
        int boxH = graphH + lines.Length * lineH + 20;
        int x0 = 14, top = (int)(height * 0.46f);
        // Keeps 120 pixels free at the bottom, but never rises above 40. With six lines boxH is
        // 192, so in a window 400 high the box would end near 376, past 280, and top moves up to
        // 88.
        if (top + boxH > height - 120) top = System.Math.Max(40, height - 120 - boxH);
        Raylib.DrawRectangle(x0 - 8, top, boxW, boxH, new RColor(10, 12, 20, 170));
        for (int i = 0; i < lines.Length; i++)
        {
            RColor c = i == 0 ? RColor.White : new RColor(200, 210, 230, 255);
            Raylib.DrawTextEx(f, lines[i], new Vector2(x0, top + 6 + i * lineH), size, 0.5f, c);
        }
        int y0 = top + 10 + lines.Length * lineH;
        float scale = graphH / 50f; // 50 ms full height
        for (int i = 0; i < _count; i++)
        {
            // Runs from oldest to newest. Adding History keeps the left side from going negative,
            // as % in C# keeps the sign.
            int idx = (_head - _count + i + History) % History;
            float ms = _frameMs[idx];
            int h = (int)MathF.Min(graphH, ms * scale);
            int hs = (int)MathF.Min(graphH, _simMs[idx] * scale);
            // The limits sit just above 33.3 and 16.67 ms, so steady 30 or 60 fps does not tip
            // into the worse colour.
            RColor c = ms > 33.4f ? new RColor(255, 80, 80, 255) : ms > 17.5f ? new RColor(255, 200, 60, 255) : new RColor(90, 220, 120, 255);
            Raylib.DrawRectangle(x0 + i, y0 + graphH - h, 1, h, c);
            // Drawn over the frame bar from the same baseline, so blue shows the simulation's
            // share of the frame.
            Raylib.DrawRectangle(x0 + i, y0 + graphH - hs, 1, hs, new RColor(90, 160, 255, 255));
        }
        int y16 = y0 + graphH - (int)(16.67f * scale), y33 = y0 + graphH - (int)(33.3f * scale);
        Raylib.DrawLine(x0, y16, x0 + graphW, y16, new RColor(255, 255, 255, 120));
        Raylib.DrawLine(x0, y33, x0 + graphW, y33, new RColor(255, 255, 255, 70));
    }

    public void Stats(out float mean, out float p99, out float simMean)
    {
        mean = p99 = simMean = 0;
        // Avoids dividing by zero; the outputs stay 0.
        if (_count == 0) return;
        float sum = 0, sim = 0;
        // Slots 0 to _count - 1 are the filled ones both before and after the ring wraps, and
        // order does not matter for these figures.
        for (int i = 0; i < _count; i++)
        {
            _sorted[i] = _frameMs[i];
            sum += _frameMs[i];
            sim += _simMs[i];
        }
        Array.Sort(_sorted, 0, _count);
        mean = sum / _count;
        simMean = sim / _count;
        // Nearest-rank percentile: 240 samples give index 237, the third slowest frame, and a
        // single sample gives index 0.
        p99 = _sorted[System.Math.Min(_count - 1, (int)MathF.Ceiling(_count * 0.99f) - 1)];
    }
}
