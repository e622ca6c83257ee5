using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.UI;

/// <summary>
/// A user-interface element in the world: its object follows <see cref="Target"/> (or stays where it is) with a
/// world <see cref="Offset"/>, turns to face the active camera, and the desktop draws its subtree (images, texts)
/// centred on the projected position of its object. The monster's health bar is an <see cref="Image"/> under one.
/// </summary>
/// <remarks>
/// The element's own rectangle is <see cref="Size"/> reference pixels around the projected point, scaled with the
/// screen like a canvas with the default 1920×1080 reference (or the <see cref="Canvas"/> on the same object).
/// With <see cref="ScaleWithDistance"/> it also shrinks with distance beyond <see cref="ReferenceDistance"/> metres.
/// It is hidden when its point is behind the camera.
/// </remarks>
public sealed class WorldSpaceUi : Component
{
    /// <summary>The object followed; null keeps the element at its own place (e.g. as a child of the monster).</summary>
    public Transform? Target;

    /// <summary>World offset from the target, metres.</summary>
    public Vec3 Offset = new(0, 2.5f, 0);

    /// <summary>Turns the object toward the camera every late frame.</summary>
    public bool FaceCamera = true;

    /// <summary>Size of the element's rectangle, reference pixels.</summary>
    public Vec2 Size = new(220, 36);

    public bool ScaleWithDistance;

    /// <summary>Kept wholly inside the window, slid in from an edge (a hint must be read; a health bar may leave the view).</summary>
    public bool KeepOnScreen;
    [Positive] public float ReferenceDistance = 10f;


    protected override void LateFrameTick()
    {
        if (Target != null) Transform.Position = Target.Position + Offset;
        if (!FaceCamera) return;
        Camera? cam = ViewMath.FindActiveCamera(Scene);
        if (cam == null) return;
        // Copy the camera's orientation: the element's face (−forward) points back at the viewer.
        Transform.Rotation = cam.Transform.Rotation;
    }

    /// <summary>The element's rectangle for a screen point (pixels, bottom-left origin) at a camera depth.</summary>
    public UiRect GetScreenRect(Vec2 screenPoint, float depth, int screenWidth, int screenHeight, out float scale)
    {
        Canvas? canvas = GameObject != null ? GetComponent<Canvas>() : null;
        scale = canvas != null ? canvas.ScaleFactor(screenWidth, screenHeight) : Canvas.ComputeScale(screenWidth, screenHeight, 1920, 1080, 0.5f) * (GameObject?.Scene?.Host.Input.UiScale ?? 1f);
        if (ScaleWithDistance && depth > ReferenceDistance) scale *= ReferenceDistance / depth;
        float w = Size.X * scale, h = Size.Y * scale;
        float x = screenPoint.X - w * 0.5f, y = screenPoint.Y - h * 0.5f;
        if (KeepOnScreen)
        {
            // A hint over something at the edge of the view slides in rather than being cut off.
            float margin = 12f * scale;
            x = System.Math.Clamp(x, margin, MathF.Max(margin, screenWidth - w - margin));
            y = System.Math.Clamp(y, margin, MathF.Max(margin, screenHeight - h - margin));
        }
        return new UiRect(x, y, w, h);
    }
}
