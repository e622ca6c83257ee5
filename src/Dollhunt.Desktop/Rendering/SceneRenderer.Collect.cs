/*
 * Turns the enabled shapes of a scene into a flat array of draw items, each with a mesh slot,
 * model matrix, bounding sphere and material. Collect works out each shape's placement, then calls
 * Add directly for boxes and custom meshes, or AddLod for spheres, cylinders and capsules, which
 * calls Add and then swaps in meshes suited to the size on screen. The array is kept between
 * calls, so only its first _itemCount entries belong to the latest one.
 */
using System.Numerics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Transform = Dollhunt.Engine.Core.Transform;

namespace Dollhunt.Desktop.Rendering;

// Collecting the level's shapes into the frame's draw items, with their meshes and levels of detail.
internal sealed partial class SceneRenderer
{
    private readonly List<ShapeRenderer> _shapes = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    /// <summary>
    /// Read by AddLod together with _lodEye, so both must be current before Collect runs.
    /// Multiplied by radius over distance, it gives a size in pixels.
    /// </summary>
    private float _lodScale;
    private Vector3 _lodEye;

    /// <summary>Root of the camera focus's hierarchy (the whole doll or monster), whose own shapes never fade.</summary>
    private Transform? _focusRoot;

    private void Collect(Scene scene)
    {
        _itemCount = 0;
        Engine.Rendering.Camera? camera = ViewMath.FindActiveCamera(scene);
        _focusRoot = camera?.Focus != null && camera.Focus.ActiveInHierarchy ? camera.Focus.Transform.Root : null;
        _shapes.Clear();
        scene.FindObjectsOfType(_shapes);
        foreach (ShapeRenderer s in _shapes)
        {
            if (!s.Enabled) continue;
            Transform t = s.Transform;
            // Offset and rotation are local to the object: the shape turns first, then the
            // object's own rotation applies.
            Vec3 pos = s.Offset == Vec3.Zero ? t.Position : t.TransformPoint(s.Offset);
            Quat rot = s.Rotation == Vec3.Zero ? t.Rotation : t.Rotation * Quat.Euler(s.Rotation);
            Vec3 scale = t.LossyScale;
            var albedo = RaylibConvert.ToLinear(s.Color);
            float shine = System.Math.Clamp(s.Shininess, 0f, 1f);
            switch (s.Shape)
            {
                case ShapeKind.Box:
                    Add(MeshTable.Cube, ViewMath.Model(pos, rot, Vec3.Scale(scale, s.Size)), albedo, shine, s);
                    break;
                case ShapeKind.Sphere:
                {
                    float d = s.Size.X;
                    AddLod(MeshTable.SphereLods, ViewMath.Model(pos, rot, scale * d), 0f, albedo, shine, s);
                    break;
                }
                case ShapeKind.Cylinder:
                {
                    Mat4 m = ViewMath.Model(pos, rot, Vec3.Scale(scale, new Vec3(s.Size.X, s.Size.Y, s.Size.X)));
                    // The cylinder mesh spans y 0 to 1, so it is lowered by half before scaling to
                    // centre it on the shape. With a height of 2, its ends land at -1 and +1.
                    Mat4 down = Mat4.Identity;
                    down.M13 = -0.5f;
                    AddLod(MeshTable.CylinderLods, m * down, 0.5f, albedo, shine, s);
                    break;
                }
                case ShapeKind.Capsule:
                {
                    float d = s.Size.X;
                    // Size.Y is the full height, caps included: diameter 1 and height 3 leave a
                    // body of 2, with cap centres 1 either side of the middle. A height no greater
                    // than the diameter leaves no body, and both spheres share one centre.
                    float body = MathF.Max(0f, s.Size.Y - d);
                    Vec3 axis = rot * Vec3.Up;
                    float sy = scale.Y;
                    if (body > 1e-4f)
                    {
                        Mat4 m = ViewMath.Model(pos, rot, new Vec3(d * scale.X, body * sy, d * scale.Z));
                        Mat4 down = Mat4.Identity;
                        down.M13 = -0.5f;
                        AddLod(MeshTable.CylinderLods, m * down, 0.5f, albedo, shine, s);
                    }
                    Vec3 capScale = scale * d;
                    AddLod(MeshTable.SphereLods, ViewMath.Model(pos + axis * (body * 0.5f * sy), rot, capScale), 0f, albedo, shine, s);
                    AddLod(MeshTable.SphereLods, ViewMath.Model(pos - axis * (body * 0.5f * sy), rot, capScale), 0f, albedo, shine, s);
                    break;
                }
                case ShapeKind.Mesh:
                    if (s.Mesh != null && s.Mesh.Vertices.Length > 0 && s.Mesh.Triangles.Length >= 3)
                        Add(_meshes.For(s.Mesh), ViewMath.Model(pos, rot, Vec3.Scale(scale, s.Size)), albedo, shine, s);
                    break;
            }
        }
    }

    /// <summary>Adds a shape with levels of detail (coarse, medium, fine), picked by its size on screen; the shadow map gets one coarser.</summary>
    private void AddLod(int[] lods, in Mat4 model, float centerY, Vector4 albedo, float shininess, ShapeRenderer s)
    {
        // Added with the finest mesh first, because the choice below needs the centre and radius
        // that Add computes.
        ref DrawItem item = ref Add(lods[2], model, albedo, shininess, s, centerY);
        // The floor keeps the division finite when the eye is at the shape's centre.
        float dist = MathF.Max(0.1f, Vector3.Distance(item.Center, _lodEye));
        float pixels = item.Radius * _lodScale / dist;
        // For example, radius 0.5, scale 800 and distance 10 give 40 pixels: the medium mesh, with
        // the coarse one for shadows.
        int lod = pixels < 22f ? 0 : pixels < 80f ? 1 : 2;
        item.Mesh = lods[lod];
        item.ShadowMesh = lods[System.Math.Max(0, lod - 1)];
    }

    /// <summary>Adds one item; <paramref name="centerY"/> is the mesh's own centre in local y (a cylinder mesh stands on its base: 0.5).</summary>
    private ref DrawItem Add(int mesh, in Mat4 model, Vector4 albedo, float shininess, ShapeRenderer s, float centerY = 0f)
    {
        // Growing replaces the array, so a reference returned earlier must not be written through
        // after another Add.
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref DrawItem item = ref _items[_itemCount++];
        item.Mesh = mesh;
        item.ShadowMesh = mesh;
        item.Model = model;
        float cy = centerY;
        item.Center = new Vector3(model.M01 * cy + model.M03, model.M11 * cy + model.M13, model.M21 * cy + model.M23);
        // Half the diagonal of the unit cube under the model matrix: a 2 by 3 by 6 box gets 3.5.
        item.Radius = 0.5f * MathF.Sqrt(model.M00 * model.M00 + model.M10 * model.M10 + model.M20 * model.M20
            + model.M01 * model.M01 + model.M11 * model.M11 + model.M21 * model.M21
            + model.M02 * model.M02 + model.M12 * model.M12 + model.M22 * model.M22);
        item.Albedo = albedo;
        item.Shininess = shininess;
        item.Emissive = s.Emissive;
        // Glowing shapes and those with alpha of 0.5 or less cast no shadow, whatever their own
        // setting.
        item.CastShadows = s.CastShadows && !s.Emissive && albedo.W > 0.5f;
        item.InFocus = _focusRoot != null && s.Transform.Root == _focusRoot;
        return ref item;
    }
}
