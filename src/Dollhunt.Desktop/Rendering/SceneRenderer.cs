using System.Numerics;
using System.Runtime.InteropServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Raylib_cs;
using Transform = Dollhunt.Engine.Core.Transform;
using EColor = Dollhunt.Engine.Rendering.Color;
using EMesh = Dollhunt.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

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
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Shadow map edge in texels: 2048 on a GPU, 1024 on a software rasteriser.</summary>
    public int ShadowMapSize { get; private set; }

    /// <summary>The size the window chose at start (smaller on a software rasteriser): the settings' "Automatic".</summary>
    public int DefaultShadowMapSize { get; }
    private const float ShadowHalfExtent = 26f;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _sky;
    private Material _skyMaterial;
    // The mesh table: draw items name their mesh by index. The primitives come first; level meshes follow as they are uploaded.
    private RMesh[] _meshTable = new RMesh[16];
    private int _meshCount;
    private const int CubeMesh = 0;
    // Three levels of detail (coarse, medium, fine), picked by the shape's size on screen.
    private static readonly int[] SphereMeshes = [1, 2, 3];
    private static readonly int[] CylinderMeshes = [4, 5, 6];
    private float _lodScale;
    private Vector3 _lodEye;
    private readonly RMesh _skyDome;
    // Level meshes after the primitives; ones not drawn for MeshIdleFrames are unloaded (checked every MeshSweepFrames).
    private readonly MeshSlots _meshes = new(FirstLevelMesh);
    private const int FirstLevelMesh = 7;
    private const long MeshIdleFrames = 600;
    private const long MeshSweepFrames = 120;
    private readonly List<int> _releasedMeshes = new();
    private long _frame;
    private readonly InstanceBuffer _instances = new();
    private readonly DrawQueue _shadowQueue = new();
    private readonly DrawQueue _opaqueQueue = new();
    private readonly DrawQueue _transparentQueue = new();
    private RenderTexture2D _shadowTarget;
    private readonly Texture2D _dotTexture;
    private readonly Texture2D _ringTexture;

    private readonly int _locViewProj, _locDepthViewProj, _locSunDir, _locSunColor, _locSky, _locGround, _locView,
        _locFogColor, _locFogDensity, _locFogStart, _locShadowTexel, _locShadowsOn, _locShadowMap, _locLightVp;
    private readonly int _locSkyZenith, _locSkyHorizon, _locSkyGround, _locSkySun, _locSkySunColor;

    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<Glow> _glows = new();
    private readonly List<Engine.Rendering.Camera> _cameras = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private int[] _transparentOrder = new int[64];
    private float[] _transparentDepth = new float[64];

    // Sun and ambient in linear light; sky and fog in display colours. The sun stands high, front-left of a camera looking along +z.
    // The level's LevelLighting (or its defaults), read at the start of each frame.
    private static readonly LevelLighting DefaultLighting = new();
    private Vec3 _sunTowards = DefaultLighting.SunDirection.Normalized;
    private Vector3 _sunColor, _skyAmbient, _groundAmbient, _zenith, _horizon, _below;
    private float _fogDensity, _fogStart;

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

        AddMesh(Raylib.GenMeshCube(1, 1, 1));
        AddMesh(Indexed(Raylib.GenMeshSphere(0.5f, 7, 10)));
        AddMesh(Indexed(Raylib.GenMeshSphere(0.5f, 12, 16)));
        AddMesh(Indexed(lowQuality ? Raylib.GenMeshSphere(0.5f, 16, 22) : Raylib.GenMeshSphere(0.5f, 22, 32)));
        AddMesh(Indexed(Raylib.GenMeshCylinder(0.5f, 1f, 10)));
        AddMesh(Indexed(Raylib.GenMeshCylinder(0.5f, 1f, 18)));
        AddMesh(Indexed(Raylib.GenMeshCylinder(0.5f, 1f, lowQuality ? 24 : 36)));
        System.Diagnostics.Debug.Assert(_meshCount == FirstLevelMesh);
        _skyDome = Raylib.GenMeshSphere(1f, 16, 24);
        _shadowTarget = LoadShadowTarget(ShadowMapSize);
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


        SetFloat(_lit, _locShadowTexel, 1f / ShadowMapSize);
        ApplyLighting(DefaultLighting);
        int slot = 10;
        Raylib.SetShaderValue(_lit, _locShadowMap, slot, ShaderUniformDataType.Int);
    }

    public bool ShadowsEnabled { get; set; }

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
        View = ViewOverride?.Invoke(aspect) ?? ViewMath.ActiveView(scene, aspect, _cameras);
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
        ReleaseIdleMeshes();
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
        if (ShadowsEnabled)
        {
            Mat4 lightVp = lightProj * lightView;
            Raylib.SetShaderValueMatrix(_lit, _locLightVp, RaylibConvert.ToMatrix(lightVp));
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        _calls.Opaque = DrawBatches(_lit, _opaqueQueue, opaqueBase);
        DrawSky(view);
        if (_transparentQueue.Count > 0)
        {
            Rlgl.DisableDepthMask();
            _calls.Transparent = DrawBatches(_lit, _transparentQueue, transparentBase);
            Rlgl.EnableDepthMask();
        }
        if (ShadowsEnabled)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawEffects(scene, view);
        extra3D?.Invoke();
        Raylib.EndMode3D();
    }

    /// <summary>Alpha of a shape that stands between the camera and its focus.</summary>
    public const float OccluderAlpha = 0.3f;

    /// <summary>Shapes faded this frame because they stood in front of the focus.</summary>
    public int FadedShapes { get; private set; }

    /// <summary>
    /// See-through occluders: every shape that <see cref="Occlusion.Blocks"/> the line from the eye to the camera's
    /// <see cref="Engine.Rendering.Camera.Focus"/>, apart from the focus's own hierarchy, is drawn at
    /// <see cref="OccluderAlpha"/> with the transparent shapes. Its shadow is kept.
    /// </summary>
    private void FadeOccluders(Scene scene, Vector3 eye)
    {
        FadedShapes = 0;
        Engine.Rendering.Camera? cam = ViewMath.FindActiveCamera(scene, _cameras);
        if (cam?.Focus == null || !cam.Focus.ActiveInHierarchy) return;
        Vec3 focus = ViewMath.ToRender(cam.Focus.Transform.Position + new Vec3(0, Occlusion.FocusHeight, 0));
        var e = new Vec3(eye.X, eye.Y, eye.Z);
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            if (item.InFocus || item.Albedo.W <= OccluderAlpha) continue;
            if (!Occlusion.Blocks(e, focus, new Vec3(item.Center.X, item.Center.Y, item.Center.Z), item.Radius)) continue;
            item.Albedo.W = OccluderAlpha;
            FadedShapes++;
        }
    }

    /// <summary>Shadow casters inside the sun's view, one batch per (shadow) mesh: depth needs no order.</summary>
    private void QueueShadowCasters(in Mat4 lightViewProj)
    {
        _shadowQueue.Clear();
        ExtractPlanes(lightViewProj, _planes);
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            if (item.CastShadows && Visible(_planes, item.Center, item.Radius)) _shadowQueue.Add(i, item.ShadowMesh);
        }
        _shadowQueue.GroupByMesh();
    }

    /// <summary>
    /// What the camera sees: opaque shapes front to back, grouped by mesh (nearest group first), and transparent shapes
    /// back to front with only neighbours merged, so blending keeps its order.
    /// </summary>
    private void QueueVisible(in Mat4 viewProj, Vector3 eye)
    {
        _opaqueQueue.Clear();
        _transparentQueue.Clear();
        SortFrontToBack(eye);
        ExtractPlanes(viewProj, _planes);
        int transparent = 0, culled = 0;
        for (int o = 0; o < _itemCount; o++)
        {
            int i = _order[o];
            ref DrawItem item = ref _items[i];
            if (!Visible(_planes, item.Center, item.Radius))
            {
                culled++;
                continue;
            }
            if (item.IsTransparent)
            {
                EnsureTransparent(transparent + 1);
                _transparentOrder[transparent] = i;
                _transparentDepth[transparent] = Vector3.DistanceSquared(item.Center, eye);
                transparent++;
                continue;
            }
            _opaqueQueue.Add(i, item.Mesh);
        }
        CulledShapes = culled;
        _opaqueQueue.GroupByMesh();
        Array.Sort(_transparentDepth, _transparentOrder, 0, transparent);
        for (int k = transparent - 1; k >= 0; k--)
        {
            int i = _transparentOrder[k];
            _transparentQueue.Add(i, _items[i].Mesh);
        }
        _transparentQueue.MergeRuns();
    }

    private int AppendInstances(DrawQueue queue)
    {
        int first = _instances.Count;
        foreach (int i in queue.Order) _instances.Add(InstanceData.From(in _items[i]));
        return first;
    }

    /// <summary>Draws a queue's batches with <paramref name="shader"/>; returns the draw calls made.</summary>
    private int DrawBatches(Shader shader, DrawQueue queue, int instanceBase)
    {
        ReadOnlySpan<DrawBatch> batches = queue.Batches;
        if (batches.Length == 0) return 0;
        Rlgl.EnableShader(shader.Id);
        foreach (DrawBatch b in batches) _instances.Draw(in _meshTable[b.Mesh], instanceBase + b.First, b.Count);
        Rlgl.DisableShader();
        return batches.Length;
    }

    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>The six planes (inward normals, render space) of a view-projection matrix (Gribb and Hartmann).</summary>
    private static void ExtractPlanes(in Mat4 m, Vector4[] planes)
    {
        var r0 = new Vector4(m.M00, m.M01, m.M02, m.M03);
        var r1 = new Vector4(m.M10, m.M11, m.M12, m.M13);
        var r2 = new Vector4(m.M20, m.M21, m.M22, m.M23);
        var r3 = new Vector4(m.M30, m.M31, m.M32, m.M33);
        planes[0] = r3 + r0;
        planes[1] = r3 - r0;
        planes[2] = r3 + r1;
        planes[3] = r3 - r1;
        planes[4] = r3 + r2;
        planes[5] = r3 - r2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0) planes[i] /= len;
        }
    }

    private static bool Visible(Vector4[] planes, Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>Shapes left out by the view frustum in the last frame.</summary>
    public int CulledShapes { get; private set; }

    private int[] _order = new int[256];
    private float[] _orderKey = new float[256];

    /// <summary>Opaque shapes near to far (by their farthest point) so the depth test skips hidden pixels early.</summary>
    private void SortFrontToBack(Vector3 eye)
    {
        if (_order.Length < _itemCount)
        {
            Array.Resize(ref _order, _items.Length);
            Array.Resize(ref _orderKey, _items.Length);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            _order[i] = i;
            _orderKey[i] = Vector3.Distance(_items[i].Center, eye) + _items[i].Radius;
        }
        Array.Sort(_orderKey, _order, 0, _itemCount);
    }

    private void EnsureTransparent(int n)
    {
        if (n <= _transparentOrder.Length) return;
        Array.Resize(ref _transparentOrder, n * 2);
        Array.Resize(ref _transparentDepth, n * 2);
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

    private LevelLighting? _applied;

    /// <summary>Sun, ambient, sky and fog from <paramref name="l"/>; the uniforms are written only when its values change.</summary>
    private void ApplyLighting(LevelLighting l)
    {
        Vec3 sun = l.SunDirection.SqrMagnitude > 1e-12f ? l.SunDirection.Normalized : DefaultLighting.SunDirection.Normalized;
        var sunColor = new Vector3(l.SunLight.X, l.SunLight.Y, l.SunLight.Z);
        var sky = new Vector3(l.SkyLight.X, l.SkyLight.Y, l.SkyLight.Z);
        var ground = new Vector3(l.GroundLight.X, l.GroundLight.Y, l.GroundLight.Z);
        var zenith = new Vector3(l.ZenithColor.R, l.ZenithColor.G, l.ZenithColor.B);
        var horizon = new Vector3(l.HorizonColor.R, l.HorizonColor.G, l.HorizonColor.B);
        var below = new Vector3(l.BelowColor.R, l.BelowColor.G, l.BelowColor.B);
        if (ReferenceEquals(l, _applied) && sun == _sunTowards && sunColor == _sunColor && sky == _skyAmbient && ground == _groundAmbient
            && zenith == _zenith && horizon == _horizon && below == _below && l.FogDensity == _fogDensity && l.FogStart == _fogStart) return;
        _applied = l;
        _sunTowards = sun;
        _sunColor = sunColor;
        _skyAmbient = sky;
        _groundAmbient = ground;
        _zenith = zenith;
        _horizon = horizon;
        _below = below;
        _fogDensity = l.FogDensity;
        _fogStart = l.FogStart;
        SetVec3(_lit, _locSunColor, _sunColor);
        SetVec3(_lit, _locSky, _skyAmbient);
        SetVec3(_lit, _locGround, _groundAmbient);
        SetVec3(_lit, _locFogColor, _horizon);
        SetFloat(_lit, _locFogDensity, _fogDensity);
        SetFloat(_lit, _locFogStart, _fogStart);
        SetVec3(_sky, _locSkyZenith, _zenith);
        SetVec3(_sky, _locSkyHorizon, _horizon);
        SetVec3(_sky, _locSkyGround, _below);
        SetVec3(_sky, _locSkySunColor, _sunColor);
    }

    private void DrawSky(in CameraView view)
    {
        Vec3 sun = ViewMath.ToRender(_sunTowards);
        SetVec3(_sky, _locSkySun, new Vector3(sun.X, sun.Y, sun.Z));
        Vec3 eye = ViewMath.ToRender(view.Position);
        float r = view.FarClip * 0.8f;
        Matrix4x4 m = new(r, 0, 0, eye.X, 0, r, 0, eye.Y, 0, 0, r, eye.Z, 0, 0, 0, 1);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyDome, _skyMaterial, m);
        _calls.Sky++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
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

    // ---- collecting shapes ----

    /// <summary>Root of the camera focus's hierarchy (the whole doll or monster), whose own shapes never fade.</summary>
    private Transform? _focusRoot;

    private void Collect(Scene scene)
    {
        _itemCount = 0;
        Engine.Rendering.Camera? cam = ViewMath.FindActiveCamera(scene, _cameras);
        _focusRoot = cam?.Focus != null && cam.Focus.ActiveInHierarchy ? cam.Focus.Transform.Root : null;
        _shapes.Clear();
        scene.FindObjectsOfType(_shapes);
        foreach (ShapeRenderer s in _shapes)
        {
            if (!s.Enabled) continue;
            Transform t = s.Transform;
            Vec3 pos = s.Offset == Vec3.Zero ? t.Position : t.TransformPoint(s.Offset);
            Quat rot = s.Rotation == Vec3.Zero ? t.Rotation : t.Rotation * Quat.Euler(s.Rotation);
            Vec3 scale = t.LossyScale;
            var albedo = RaylibConvert.ToLinear(s.Color);
            float shine = System.Math.Clamp(s.Shininess, 0f, 1f);
            switch (s.Shape)
            {
                case ShapeKind.Box:
                    Add(CubeMesh, ViewMath.Model(pos, rot, Vec3.Scale(scale, s.Size)), albedo, shine, s);
                    break;
                case ShapeKind.Sphere:
                {
                    float d = s.Size.X;
                    AddLod(SphereMeshes, ViewMath.Model(pos, rot, scale * d), 0f, albedo, shine, s);
                    break;
                }
                case ShapeKind.Cylinder:
                {
                    Mat4 m = ViewMath.Model(pos, rot, Vec3.Scale(scale, new Vec3(s.Size.X, s.Size.Y, s.Size.X)));
                    Mat4 down = Mat4.Identity;
                    down.M13 = -0.5f;
                    AddLod(CylinderMeshes, m * down, 0.5f, albedo, shine, s);
                    break;
                }
                case ShapeKind.Capsule:
                {
                    float d = s.Size.X;
                    float body = MathF.Max(0f, s.Size.Y - d);
                    Vec3 axis = rot * Vec3.Up;
                    float sy = scale.Y;
                    if (body > 1e-4f)
                    {
                        Mat4 m = ViewMath.Model(pos, rot, new Vec3(d * scale.X, body * sy, d * scale.Z));
                        Mat4 down = Mat4.Identity;
                        down.M13 = -0.5f;
                        AddLod(CylinderMeshes, m * down, 0.5f, albedo, shine, s);
                    }
                    Vec3 capScale = scale * d;
                    AddLod(SphereMeshes, ViewMath.Model(pos + axis * (body * 0.5f * sy), rot, capScale), 0f, albedo, shine, s);
                    AddLod(SphereMeshes, ViewMath.Model(pos - axis * (body * 0.5f * sy), rot, capScale), 0f, albedo, shine, s);
                    break;
                }
                case ShapeKind.Mesh:
                    if (s.Mesh != null && s.Mesh.Vertices.Length > 0 && s.Mesh.Triangles.Length >= 3)
                        Add(MeshFor(s.Mesh), ViewMath.Model(pos, rot, Vec3.Scale(scale, s.Size)), albedo, shine, s);
                    break;
            }
        }
    }

    /// <summary>Adds a shape with levels of detail (coarse, medium, fine), picked by its size on screen; the shadow map gets one coarser.</summary>
    private void AddLod(int[] lods, in Mat4 model, float centerY, Vector4 albedo, float shininess, ShapeRenderer s)
    {
        ref DrawItem item = ref Add(lods[2], model, albedo, shininess, s, centerY);
        float dist = MathF.Max(0.1f, Vector3.Distance(item.Center, _lodEye));
        float pixels = item.Radius * _lodScale / dist;
        int lod = pixels < 22f ? 0 : pixels < 80f ? 1 : 2;
        item.Mesh = lods[lod];
        item.ShadowMesh = lods[System.Math.Max(0, lod - 1)];
    }

    /// <summary>Adds one item; <paramref name="centerY"/> is the mesh's own centre in local y (a cylinder mesh stands on its base: 0.5).</summary>
    private ref DrawItem Add(int mesh, in Mat4 model, Vector4 albedo, float shininess, ShapeRenderer s, float centerY = 0f)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref DrawItem item = ref _items[_itemCount++];
        item.Mesh = mesh;
        item.ShadowMesh = mesh;
        item.Model = model;
        float cy = centerY;
        item.Center = new Vector3(model.M01 * cy + model.M03, model.M11 * cy + model.M13, model.M21 * cy + model.M23);
        item.Radius = 0.5f * MathF.Sqrt(model.M00 * model.M00 + model.M10 * model.M10 + model.M20 * model.M20
            + model.M01 * model.M01 + model.M11 * model.M11 + model.M21 * model.M21
            + model.M02 * model.M02 + model.M12 * model.M12 + model.M22 * model.M22);
        item.Albedo = albedo;
        item.Shininess = shininess;
        item.Emissive = s.Emissive;
        item.CastShadows = s.CastShadows && !s.Emissive && albedo.W > 0.5f;
        item.InFocus = _focusRoot != null && s.Transform.Root == _focusRoot;
        return ref item;
    }

    /// <summary>A generated, unindexed mesh uploaded again with shared vertices and indices; the original is unloaded.</summary>
    private static RMesh Indexed(RMesh source)
    {
        if (source.Indices != null || source.Vertices == null || source.Normals == null) return source;
        int n = source.VertexCount;
        Vector2[]? uvs = source.TexCoords != null ? new ReadOnlySpan<Vector2>(source.TexCoords, n).ToArray() : null;
        RMesh mesh = Upload(new ReadOnlySpan<Vector3>(source.Vertices, n).ToArray(), new ReadOnlySpan<Vector3>(source.Normals, n).ToArray(), uvs);
        Raylib.UnloadMesh(source);
        return mesh;
    }

    /// <summary>Uploads a triangle list (three corners per triangle), indexed by <see cref="MeshWelder"/> where it can be.</summary>
    private static RMesh Upload(Vector3[] positions, Vector3[] normals, Vector2[]? uvs)
    {
        ushort[]? indices = null;
        if (MeshWelder.TryWeld(positions, normals, uvs, out Vector3[] p, out Vector3[] nn, out Vector2[] t, out ushort[] idx))
        {
            (positions, normals, uvs, indices) = (p, nn, t, idx);
        }
        var mesh = new RMesh(positions.Length, (indices?.Length ?? positions.Length) / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        if (uvs != null) uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        if (indices != null)
        {
            mesh.AllocIndices();
            indices.CopyTo(mesh.IndicesAs<ushort>());
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private int AddMesh(in RMesh mesh)
    {
        if (_meshCount == _meshTable.Length) Array.Resize(ref _meshTable, _meshCount * 2);
        _meshTable[_meshCount] = mesh;
        return _meshCount++;
    }

    /// <summary>Unloads level meshes no shape has drawn for <see cref="MeshIdleFrames"/> frames (before this frame's items name any).</summary>
    private void ReleaseIdleMeshes()
    {
        _frame++;
        if (_frame % MeshSweepFrames != 0) return;
        _meshes.Release(_frame, MeshIdleFrames, _releasedMeshes);
        foreach (int slot in _releasedMeshes)
        {
            Raylib.UnloadMesh(_meshTable[slot]);
            _meshTable[slot] = default;
        }
    }

    /// <summary>An engine mesh uploaded once: vertices mirrored in z, so its clockwise-from-outside triangles become counter-clockwise.</summary>
    private int MeshFor(EMesh source)
    {
        if (_meshes.TryGet(source, _frame, out int cached)) return cached;
        int tris = source.Triangles.Length / 3;
        // Flat normals unless the mesh brings its own; corners with equal position and normal are shared on upload.
        bool ownNormals = source.Normals.Length == source.Vertices.Length;
        var verts = new Vector3[tris * 3];
        var norms = new Vector3[tris * 3];
        for (int t = 0; t < tris; t++)
        {
            Vec3 a = source.Vertices[source.Triangles[t * 3]];
            Vec3 b = source.Vertices[source.Triangles[t * 3 + 1]];
            Vec3 c = source.Vertices[source.Triangles[t * 3 + 2]];
            Vector3 ra = RaylibConvert.ToRenderVector(a), rb = RaylibConvert.ToRenderVector(b), rc = RaylibConvert.ToRenderVector(c);
            verts[t * 3] = ra;
            verts[t * 3 + 1] = rb;
            verts[t * 3 + 2] = rc;
            Vector3 flat = Vector3.Normalize(Vector3.Cross(rb - ra, rc - ra));
            for (int k = 0; k < 3; k++)
            {
                norms[t * 3 + k] = ownNormals
                    ? RaylibConvert.ToRenderVector(source.Normals[source.Triangles[t * 3 + k]])
                    : flat;
            }
        }
        RMesh mesh = Upload(verts, norms, null);
        int id = _meshes.Add(source, _frame);
        if (id >= _meshTable.Length) Array.Resize(ref _meshTable, System.Math.Max(id + 1, _meshTable.Length * 2));
        _meshTable[id] = mesh;
        _meshCount = System.Math.Max(_meshCount, id + 1);
        return id;
    }

    // ---- effects ----

    private void DrawEffects(Scene scene, in CameraView view)
    {
        _bursts.Clear();
        _glows.Clear();
        scene.FindObjectsOfType(_bursts);
        scene.FindObjectsOfType(_glows);
        if (_bursts.Count == 0 && _glows.Count == 0) return;
        Mat4 v = view.View;
        var right = new Vector3(v.M00, v.M01, v.M02);
        var up = new Vector3(v.M10, v.M11, v.M12);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        _effectTexture = 0;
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
    }

    private uint _effectTexture;

    /// <summary>A textured quad centred at <paramref name="c"/> with half-axes <paramref name="ax"/> and <paramref name="ay"/> (render space).</summary>
    private void Quad(Texture2D tex, Vector3 c, Vector3 ax, Vector3 ay, RColor col)
    {
        // raylib's batch starts a new draw at every texture change.
        if (tex.Id != _effectTexture)
        {
            _effectTexture = tex.Id;
            _calls.Effects++;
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

    /// <summary>Makes the shadow map <paramref name="size"/> texels a side from the next frame on (the settings' shadow detail).</summary>
    public void ResizeShadowMap(int size)
    {
        if (size <= 0 || size == ShadowMapSize) return;
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        ShadowMapSize = size;
        _shadowTarget = LoadShadowTarget(size);
        SetFloat(_lit, _locShadowTexel, 1f / size);
    }

    // ---- resources ----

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

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        foreach (int id in _meshes.Slots) Raylib.UnloadMesh(_meshTable[id]);
        _instances.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadTexture(_dotTexture);
        Raylib.UnloadTexture(_ringTexture);
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
    }
}
