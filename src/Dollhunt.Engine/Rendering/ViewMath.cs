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
    public static Vec3 ToRender(Vec3 p) => new(p.x, p.y, -p.z);

    /// <summary>World rotation to render space.</summary>
    public static Quat ToRender(Quat q) => new(-q.x, -q.y, q.z, q.w);

    /// <summary>Model matrix in render space for a world pose and scale.</summary>
    public static Mat4 Model(Vec3 position, Quat rotation, Vec3 scale)
    {
        Vec3 p = ToRender(position);
        Quat q = ToRender(rotation).normalized;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        Mat4 m;
        m.m00 = (1 - 2 * (yy + zz)) * scale.x;
        m.m01 = 2 * (xy - wz) * scale.y;
        m.m02 = 2 * (xz + wy) * scale.z;
        m.m03 = p.x;
        m.m10 = 2 * (xy + wz) * scale.x;
        m.m11 = (1 - 2 * (xx + zz)) * scale.y;
        m.m12 = 2 * (yz - wx) * scale.z;
        m.m13 = p.y;
        m.m20 = 2 * (xz - wy) * scale.x;
        m.m21 = 2 * (yz + wx) * scale.y;
        m.m22 = (1 - 2 * (xx + yy)) * scale.z;
        m.m23 = p.z;
        m.m30 = 0;
        m.m31 = 0;
        m.m32 = 0;
        m.m33 = 1;
        return m;
    }

    /// <summary>The view matrix (render space to view space) of a camera at a world pose.</summary>
    public static Mat4 ViewMatrix(Vec3 position, Quat rotation)
    {
        Vec3 eye = ToRender(position);
        Vec3 f = ToRender(rotation * Vec3.forward).normalized;
        Vec3 u = ToRender(rotation * Vec3.up);
        Vec3 r = Vec3.Cross(f, u).normalized;
        u = Vec3.Cross(r, f);
        Mat4 m;
        m.m00 = r.x; m.m01 = r.y; m.m02 = r.z; m.m03 = -Vec3.Dot(r, eye);
        m.m10 = u.x; m.m11 = u.y; m.m12 = u.z; m.m13 = -Vec3.Dot(u, eye);
        m.m20 = -f.x; m.m21 = -f.y; m.m22 = -f.z; m.m23 = Vec3.Dot(f, eye);
        m.m30 = 0; m.m31 = 0; m.m32 = 0; m.m33 = 1;
        return m;
    }

    /// <summary>An OpenGL perspective projection (clip z in [−w, w]); <paramref name="fovY"/> in degrees.</summary>
    public static Mat4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        Mat4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = (far + near) / (near - far);
        m.m23 = 2f * far * near / (near - far);
        m.m32 = -1f;
        return m;
    }

    /// <summary>An OpenGL orthographic projection of a box in view space.</summary>
    public static Mat4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        Mat4 m = default;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (far - near);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(far + near) / (far - near);
        m.m33 = 1f;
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
        view.ViewProjection.Transform(p.x, p.y, p.z, 1f, out float cx, out float cy, out _, out float cw);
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
        new(camera.transform.position, camera.transform.rotation, camera.fieldOfView, camera.nearClip, camera.farClip, aspect);

    /// <summary>The view used when a level has no active camera: above and behind the origin, looking at it.</summary>
    public static CameraView Default(float aspect)
    {
        var position = new Vec3(0, 12, -16);
        Quat rotation = Quat.LookRotation(Vec3.zero - position, Vec3.up);
        return new CameraView(position, rotation, 60f, 0.1f, 500f, aspect);
    }

    /// <summary>The active, enabled camera with the highest <see cref="Camera.priority"/> (the first in level order on a tie), or null.</summary>
    public static Camera? FindActiveCamera(Scene scene, List<Camera> scratch)
    {
        scratch.Clear();
        scene.FindObjectsOfType(scratch);
        Camera? best = null;
        foreach (Camera c in scratch)
        {
            if (!c.enabled) continue;
            if (best == null || c.priority > best.priority) best = c;
        }
        return best;
    }

    /// <summary>The view of the level's active camera, or the default view.</summary>
    public static CameraView ActiveView(Scene scene, float aspect, List<Camera> scratch)
    {
        Camera? c = FindActiveCamera(scene, scratch);
        return c != null ? FromCamera(c, aspect) : Default(aspect);
    }
}
