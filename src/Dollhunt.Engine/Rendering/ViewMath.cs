using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// The view and projection math of the renderer, free of any graphics library so tests can pin it.
/// </summary>
/// <remarks>
/// The engine's world is left-handed (+x right, +y up, +z forward); OpenGL-style drawing is right-handed. The
/// renderer mirrors the z axis: a world point (x, y, z) is drawn at render-space (x, y, −z), a world rotation
/// (x, y, z, w) becomes (−x, −y, z, w), and a mesh's clockwise-from-outside triangles become counter-clockwise,
/// OpenGL's front faces. A camera then looks down render −z with its right axis on the right of the screen.
/// Screen positions here have the origin at the bottom left (like pointer positions), y up.
/// </remarks>
public static class ViewMath
{
    /// <summary>World (left-handed) point to render space.</summary>
    public static Vec3 ToRender(Vec3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>World rotation to render space.</summary>
    public static Quat ToRender(Quat q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Model matrix in render space for a world pose and scale.</summary>
    public static Mat4 Model(Vec3 position, Quat rotation, Vec3 scale)
    {
        Vec3 p = ToRender(position);
        Quat q = ToRender(rotation).Normalized;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        Mat4 m;
        m.M00 = (1 - 2 * (yy + zz)) * scale.X;
        m.M01 = 2 * (xy - wz) * scale.Y;
        m.M02 = 2 * (xz + wy) * scale.Z;
        m.M03 = p.X;
        m.M10 = 2 * (xy + wz) * scale.X;
        m.M11 = (1 - 2 * (xx + zz)) * scale.Y;
        m.M12 = 2 * (yz - wx) * scale.Z;
        m.M13 = p.Y;
        m.M20 = 2 * (xz - wy) * scale.X;
        m.M21 = 2 * (yz + wx) * scale.Y;
        m.M22 = (1 - 2 * (xx + yy)) * scale.Z;
        m.M23 = p.Z;
        m.M30 = 0;
        m.M31 = 0;
        m.M32 = 0;
        m.M33 = 1;
        return m;
    }

    /// <summary>The view matrix (render space to view space) of a camera at a world pose.</summary>
    public static Mat4 ViewMatrix(Vec3 position, Quat rotation)
    {
        Vec3 eye = ToRender(position);
        Vec3 f = ToRender(rotation * Vec3.Forward).Normalized;
        Vec3 u = ToRender(rotation * Vec3.Up);
        Vec3 r = Vec3.Cross(f, u).Normalized;
        u = Vec3.Cross(r, f);
        Mat4 m;
        m.M00 = r.X; m.M01 = r.Y; m.M02 = r.Z; m.M03 = -Vec3.Dot(r, eye);
        m.M10 = u.X; m.M11 = u.Y; m.M12 = u.Z; m.M13 = -Vec3.Dot(u, eye);
        m.M20 = -f.X; m.M21 = -f.Y; m.M22 = -f.Z; m.M23 = Vec3.Dot(f, eye);
        m.M30 = 0; m.M31 = 0; m.M32 = 0; m.M33 = 1;
        return m;
    }

    /// <summary>An OpenGL perspective projection (clip z in [−w, w]); <paramref name="fovY"/> in degrees.</summary>
    public static Mat4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        Mat4 m = default;
        m.M00 = f / aspect;
        m.M11 = f;
        m.M22 = (far + near) / (near - far);
        m.M23 = 2f * far * near / (near - far);
        m.M32 = -1f;
        return m;
    }

    /// <summary>An OpenGL orthographic projection of a box in view space.</summary>
    public static Mat4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        Mat4 m = default;
        m.M00 = 2f / (right - left);
        m.M11 = 2f / (top - bottom);
        m.M22 = -2f / (far - near);
        m.M03 = -(right + left) / (right - left);
        m.M13 = -(top + bottom) / (top - bottom);
        m.M23 = -(far + near) / (far - near);
        m.M33 = 1f;
        return m;
    }

    /// <summary>
    /// Projects a world point to screen pixels (origin bottom left, y up). Returns false when the point is behind
    /// the camera (then <paramref name="screen"/> is meaningless). <paramref name="depth"/> is the distance along
    /// the camera's forward axis, metres.
    /// </summary>
    public static bool WorldToScreen(in CameraView view, Vec3 world, float screenWidth, float screenHeight, out Vec2 screen, out float depth)
    {
        Vec3 p = ToRender(world);
        view.ViewProjection.Transform(p.X, p.Y, p.Z, 1f, out float cx, out float cy, out _, out float cw);
        depth = cw;
        if (cw <= 1e-5f)
        {
            screen = default;
            return false;
        }
        float nx = cx / cw, ny = cy / cw;
        screen = new Vec2((nx * 0.5f + 0.5f) * screenWidth, (ny * 0.5f + 0.5f) * screenHeight);
        return true;
    }

    /// <summary>The view of a camera component for a screen of the given aspect (width / height).</summary>
    public static CameraView FromCamera(Camera camera, float aspect) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip, aspect);

    /// <summary>The view used when a level has no active camera: above and behind the origin, looking at it.</summary>
    public static CameraView Default(float aspect)
    {
        var position = new Vec3(0, 12, -16);
        Quat rotation = Quat.LookRotation(Vec3.Zero - position, Vec3.Up);
        return new CameraView(position, rotation, 60f, 0.1f, 500f, aspect);
    }

    /// <summary>The active, enabled camera with the highest <see cref="Camera.Priority"/> (the first in level order on a tie), or null.</summary>
    public static Camera? FindActiveCamera(Scene scene)
    {
        List<Camera> cameras = scene.Cameras;
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            if (c.Destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (best == null || c.Priority > best.Priority) best = c;
        }
        return best;
    }

    /// <summary>The view of the level's active camera, or the default view.</summary>
    public static CameraView ActiveView(Scene scene, float aspect)
    {
        Camera? c = FindActiveCamera(scene);
        return c != null ? FromCamera(c, aspect) : Default(aspect);
    }
}
