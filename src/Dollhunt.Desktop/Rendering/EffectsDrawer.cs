using System.Numerics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The additive effects drawn after the scene's shapes: every <see cref="Glow"/> (a soft dot, or a ring on the
/// ground with a column of light) and every <see cref="ParticleBurst"/>'s particles, as camera-facing textured quads.
/// </summary>
internal sealed unsafe class EffectsDrawer : IDisposable
{
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<Glow> _glows = new();
    private readonly Texture2D _dotTexture;
    private readonly Texture2D _ringTexture;
    private uint _texture;
    private int _calls;

    public EffectsDrawer()
    {
        _dotTexture = MakeTexture(64, static (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float a = MathF.Max(0f, 1f - r);
            return a * a * (3 - 2 * a);
        });
        _ringTexture = MakeTexture(128, static (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            if (r > 1f) return 0f;
            float ring = MathF.Exp(-MathF.Pow((r - 0.86f) / 0.07f, 2f));
            float fill = 0.22f * r * r;
            return MathF.Min(1f, ring + fill) * MathF.Min(1f, (1f - r) * 12f);
        });
    }

    /// <summary>Draws the scene's effects inside the 3D pass; returns the draw calls raylib's batch made for them.</summary>
    public int Draw(Scene scene, in CameraView view)
    {
        _bursts.Clear();
        _glows.Clear();
        scene.FindObjectsOfType(_bursts);
        scene.FindObjectsOfType(_glows);
        _calls = 0;
        if (_bursts.Count == 0 && _glows.Count == 0) return 0;
        Mat4 v = view.View;
        var right = new Vector3(v.M00, v.M01, v.M02);
        var up = new Vector3(v.M10, v.M11, v.M12);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        _texture = 0;
        // Additive blending without depth writes does not depend on order: all rings first, then every soft dot, so
        // raylib's batch changes texture once instead of at every glow.
        foreach (Glow g in _glows)
        {
            if (!g.Enabled || !g.Ring) continue;
            Vec3 p = g.Transform.TransformPoint(g.Offset);
            float r = g.CurrentRadius;
            RColor col = RaylibConvert.ToSrgb(g.Color, System.Math.Clamp(g.CurrentIntensity, 0f, 1.5f));
            Vec3 ax = g.Transform.Right * r, az = g.Transform.Forward * r;
            Vec3 lift = g.Transform.Up * 0.03f;
            Quad(_ringTexture, RaylibConvert.ToRenderVector(p + lift), RaylibConvert.ToRenderVector(ax), RaylibConvert.ToRenderVector(az), col);
        }
        foreach (Glow g in _glows)
        {
            if (!g.Enabled) continue;
            Vec3 p = g.Transform.TransformPoint(g.Offset);
            float r = g.CurrentRadius;
            if (g.Ring)
            {
                // A soft column of light above the ring.
                Quad(_dotTexture, RaylibConvert.ToRenderVector(p + g.Transform.Up * r * 0.6f), right * r * 0.9f, up * r * 0.9f,
                    RaylibConvert.ToSrgb(g.Color, 0.25f));
            }
            else
            {
                RColor col = RaylibConvert.ToSrgb(g.Color, System.Math.Clamp(g.CurrentIntensity, 0f, 1.5f));
                Quad(_dotTexture, RaylibConvert.ToRenderVector(p), right * r, up * r, col);
            }
        }
        foreach (ParticleBurst b in _bursts)
        {
            if (!b.Enabled) continue;
            ReadOnlySpan<Particle> ps = b.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly Particle p = ref ps[i];
                RColor col = RaylibConvert.ToSrgb(b.ColorAt(p.Progress));
                float h = p.Size * 0.5f;
                Quad(_dotTexture, RaylibConvert.ToRenderVector(p.Position), right * h, up * h, col);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        return _calls;
    }

    /// <summary>A textured quad centred at <paramref name="c"/> with half-axes <paramref name="ax"/> and <paramref name="ay"/> (render space).</summary>
    private void Quad(Texture2D tex, Vector3 c, Vector3 ax, Vector3 ay, RColor col)
    {
        // raylib's batch starts a new draw at every texture change.
        if (tex.Id != _texture)
        {
            _texture = tex.Id;
            _calls++;
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0);
        Vertex(c - ax + ay);
        Rlgl.TexCoord2f(0, 1);
        Vertex(c - ax - ay);
        Rlgl.TexCoord2f(1, 1);
        Vertex(c + ax - ay);
        Rlgl.TexCoord2f(1, 0);
        Vertex(c + ax + ay);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>A white texture whose alpha is <paramref name="alpha"/>(x, y) over [−1, 1]².</summary>
    private static Texture2D MakeTexture(int size, Func<float, float, float> alpha)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size * 2f - 1f, fy = (y + 0.5f) / size * 2f - 1f;
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(System.Math.Clamp(alpha(fx, fy), 0f, 1f) * 255f);
            }
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_dotTexture);
        Raylib.UnloadTexture(_ringTexture);
    }
}
