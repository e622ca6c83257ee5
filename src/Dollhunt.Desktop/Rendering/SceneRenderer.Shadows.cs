using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dollhunt.Desktop.Rendering;

// The sun's shadow map: its view over what the camera looks at, the depth pass into it, and its size.
internal sealed partial class SceneRenderer
{
    /// <summary>Shadow map edge in texels: 2048 on a GPU, 1024 on a software rasteriser.</summary>
    public int ShadowMapSize { get; private set; }

    /// <summary>The size the window chose at start (smaller on a software rasteriser): the settings' "Automatic".</summary>
    public int DefaultShadowMapSize { get; }

    public bool ShadowsEnabled { get; set; }

    private const float ShadowHalfExtent = 26f;
    private RenderTexture2D _shadowTarget;

    /// <summary>Makes the shadow map <paramref name="size"/> texels a side from the next frame on (the settings' shadow detail).</summary>
    public void ResizeShadowMap(int size)
    {
        if (size <= 0 || size == ShadowMapSize) return;
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        ShadowMapSize = size;
        _shadowTarget = LoadShadowTarget(size);
        SetFloat(_lit, _locShadowTexel, 1f / size);
    }

    /// <summary>An orthographic sun view over the part of the world the camera looks at, snapped to whole texels.</summary>
    private void ComputeLight(in CameraView view, out Mat4 lightView, out Mat4 lightProj)
    {
        Vec3 focus = view.Position + view.Forward * (ShadowHalfExtent * 0.6f);
        Quat lightRot = Quat.LookRotation(-_sunTowards, MathF.Abs(_sunTowards.Y) > 0.99f ? Vec3.Forward : Vec3.Up);
        lightView = ViewMath.ViewMatrix(_sunTowards * 200f, lightRot);
        Vec3 f = ViewMath.ToRender(focus);
        lightView.Transform(f.X, f.Y, f.Z, 1, out float fx, out float fy, out float fz, out _);
        float texel = 2f * ShadowHalfExtent / ShadowMapSize;
        fx = MathF.Round(fx / texel) * texel;
        fy = MathF.Round(fy / texel) * texel;
        float depth = -fz;
        lightProj = ViewMath.Orthographic(fx - ShadowHalfExtent, fx + ShadowHalfExtent, fy - ShadowHalfExtent, fy + ShadowHalfExtent,
            MathF.Max(0.1f, depth - 120f), depth + 120f);
    }

    private void DrawShadowPass(in Mat4 lightView, in Mat4 lightProj, int instanceBase)
    {
        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(RColor.White);
        Rlgl.EnableDepthTest();
        Raylib.SetShaderValueMatrix(_depth, _locDepthViewProj, RaylibConvert.ToMatrix(lightProj * lightView));
        // Back faces into the map: far less acne on lit faces.
        Rlgl.SetCullFace(0);
        _calls.Shadow = DrawBatches(_depth, _shadowQueue, instanceBase);
        Rlgl.SetCullFace(1);
        Raylib.EndTextureMode();
    }

    /// <summary>Gives the lit shader the sun's view and the shadow map for the passes that follow.</summary>
    private void BindShadowMap(in Mat4 lightViewProj)
    {
        Raylib.SetShaderValueMatrix(_lit, _locLightVp, RaylibConvert.ToMatrix(lightViewProj));
        Rlgl.ActiveTextureSlot(ShadowMapSlot);
        Rlgl.EnableTexture(_shadowTarget.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowMapSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        if (target.Id > 0)
        {
            Rlgl.EnableFramebuffer(target.Id);
            target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
            target.Depth.Width = size;
            target.Depth.Height = size;
            target.Depth.Format = (PixelFormat)19;
            target.Depth.Mipmaps = 1;
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(target.Id)) Console.Error.WriteLine("warning: the shadow map framebuffer is incomplete");
            Rlgl.DisableFramebuffer();
        }
        return target;
    }
}
