using System.Numerics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Raylib_cs;
using EColor = Dollhunt.Engine.Rendering.Color;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// Draws a level's <see cref="ShapeRenderer"/>s lit by a sun with a real-time shadow map, hemisphere ambient light,
/// a sky dome and distance fog, plus the effects (<see cref="ParticleBurst"/>, <see cref="Glow"/>).
/// </summary>
/// <remarks>
/// The view is the level's active camera with the highest priority (or <see cref="ViewMath.Default"/>). All matrices
/// come from <see cref="ViewMath"/>: the left-handed world is mirrored in z into OpenGL's right-handed space, so the
/// camera's right is on the right of the screen, and front faces stay counter-clockwise.
/// Per frame: collect shapes into <see cref="DrawItem"/>s (no allocation once the lists have grown), cull them and
/// queue them per pass (<see cref="DrawQueue"/>), upload every instance of the frame once (<see cref="InstanceBuffer"/>),
/// then draw each pass as instanced batches: a depth pass from the sun into a <see cref="ShadowMapSize"/>² depth
/// texture over the area the camera looks at (one batch per mesh), opaque shapes (one batch per mesh, nearest mesh
/// first, front to back inside), the sky, transparent shapes back to front (neighbours with one mesh merged), and
/// additive effects. Each instance carries its own colour, alpha and material.
/// This file runs the frame; the collecting, culling, passes, shadows and lighting each have a partial file of their own.
/// </remarks>
internal sealed partial class SceneRenderer : IDisposable
{
    private const int ShadowMapSlot = 10;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _sky;
    private Material _skyMaterial;
    private readonly MeshTable _meshes;
    private readonly EffectsDrawer _effects;
    private readonly InstanceBuffer _instances = new();

    private readonly int _locViewProj, _locDepthViewProj, _locSunDir, _locSunColor, _locSky, _locGround, _locView,
        _locFogColor, _locFogDensity, _locFogStart, _locShadowTexel, _locShadowsOn, _locShadowMap, _locLightVp;
    private readonly int _locSkyZenith, _locSkyHorizon, _locSkyGround, _locSkySun, _locSkySunColor;

    public SceneRenderer(bool lowQuality = false)
    {
        ShadowMapSize = lowQuality ? 1024 : 2048;
        DefaultShadowMapSize = ShadowMapSize;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;

        _locViewProj = Raylib.GetShaderLocation(_lit, "viewProjection");
        _locDepthViewProj = Raylib.GetShaderLocation(_depth, "viewProjection");
        _locSunDir = Raylib.GetShaderLocation(_lit, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyAmbient");
        _locGround = Raylib.GetShaderLocation(_lit, "groundAmbient");
        _locView = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _locFogStart = Raylib.GetShaderLocation(_lit, "fogStart");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locLightVp = Raylib.GetShaderLocation(_lit, "lightViewProj");
        _locSkyZenith = Raylib.GetShaderLocation(_sky, "zenithColor");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _locSkyGround = Raylib.GetShaderLocation(_sky, "groundColor");
        _locSkySun = Raylib.GetShaderLocation(_sky, "sunDirection");
        _locSkySunColor = Raylib.GetShaderLocation(_sky, "sunColor");

        _meshes = new MeshTable(lowQuality);
        _skyDome = Raylib.GenMeshSphere(1f, 16, 24);
        _shadowTarget = LoadShadowTarget(ShadowMapSize);
        _effects = new EffectsDrawer();

        SetFloat(_lit, _locShadowTexel, 1f / ShadowMapSize);
        ApplyLighting(DefaultLighting);
        int slot = ShadowMapSlot;
        Raylib.SetShaderValue(_lit, _locShadowMap, slot, ShaderUniformDataType.Int);
    }

    /// <summary>The view of the last frame drawn (world-space UI and the debug overlay project with it).</summary>
    public CameraView View { get; private set; }

    /// <summary>Shapes drawn in the last frame.</summary>
    public int DrawnShapes => _itemCount;

    /// <summary>The draw calls of the last frame, by pass.</summary>
    public DrawCallStats DrawCalls => _calls;

    private DrawCallStats _calls;

    /// <summary>A view of the renderer's own instead of the level's camera (a replay's free camera); given the aspect ratio.</summary>
    public Func<float, CameraView>? ViewOverride { get; set; }

    /// <summary>Works out the view for a frame: the override, the active camera, or the default one.</summary>
    public CameraView ComputeView(Scene scene, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        View = ViewOverride?.Invoke(aspect) ?? ViewMath.ActiveView(scene, aspect);
        return View;
    }

    /// <summary>
    /// Draws the 3D part of a frame (call between BeginDrawing and the 2D overlay). <paramref name="extra3D"/> draws
    /// more inside the 3D pass with the same matrices (the debug overlay).
    /// </summary>
    public void Draw(Scene scene, int width, int height, Action? extra3D = null)
    {
        ApplyLighting(LevelLighting.Of(scene) ?? DefaultLighting);
        CameraView view = ComputeView(scene, width, height);
        // Pixels per metre at one metre's distance, for picking meshes by their size on screen.
        _lodScale = height * 0.5f / MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        _lodEye = RaylibConvert.ToRenderVector(view.Position);
        _meshes.BeginFrame();
        Collect(scene);
        _calls = default;
        Vec3 eye = ViewMath.ToRender(view.Position);
        var eyeV = new Vector3(eye.X, eye.Y, eye.Z);
        FadeOccluders(scene, eyeV);

        // Every pass is queued and every instance uploaded before anything is drawn: one upload per frame.
        Mat4 lightView = default, lightProj = default;
        if (ShadowsEnabled)
        {
            ComputeLight(view, out lightView, out lightProj);
            QueueShadowCasters(lightProj * lightView);
        }
        QueueVisible(view.ViewProjection, eyeV);
        _instances.Clear();
        int shadowBase = AppendInstances(_shadowQueue);
        int opaqueBase = AppendInstances(_opaqueQueue);
        int transparentBase = AppendInstances(_transparentQueue);
        _instances.Upload();

        if (ShadowsEnabled) DrawShadowPass(lightView, lightProj, shadowBase);

        Raylib.ClearBackground(RaylibConvert.ToSrgb(new EColor(_horizon.X, _horizon.Y, _horizon.Z)));
        // Begin/EndMode3D push and pop the 2D matrices; inside, the view's own matrices replace raylib's.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibConvert.ToMatrix(view.Projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToMatrix(view.View));

        Raylib.SetShaderValueMatrix(_lit, _locViewProj, RaylibConvert.ToMatrix(view.ViewProjection));
        SetVec3(_lit, _locView, eyeV);
        Vec3 sun = ViewMath.ToRender(_sunTowards);
        SetVec3(_lit, _locSunDir, new Vector3(sun.X, sun.Y, sun.Z));
        SetFloat(_lit, _locShadowsOn, ShadowsEnabled ? 1f : 0f);
        if (ShadowsEnabled) BindShadowMap(lightProj * lightView);

        _calls.Opaque = DrawBatches(_lit, _opaqueQueue, opaqueBase);
        DrawSky(view);
        if (_transparentQueue.Count > 0)
        {
            Rlgl.DisableDepthMask();
            _calls.Transparent = DrawBatches(_lit, _transparentQueue, transparentBase);
            Rlgl.EnableDepthMask();
        }
        if (ShadowsEnabled) UnbindShadowMap();

        _calls.Effects = _effects.Draw(scene, view);
        extra3D?.Invoke();
        Raylib.EndMode3D();
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        _meshes.Dispose();
        _instances.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        _effects.Dispose();
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
    }
}
