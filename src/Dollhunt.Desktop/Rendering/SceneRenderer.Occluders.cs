using System.Numerics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Rendering;

// See-through occluders: shapes between the camera and its focus fade so the focus stays in sight.
internal sealed partial class SceneRenderer
{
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
        Engine.Rendering.Camera? camera = ViewMath.FindActiveCamera(scene);
        if (camera?.Focus == null || !camera.Focus.ActiveInHierarchy) return;
        Vec3 focus = ViewMath.ToRender(camera.Focus.Transform.Position + new Vec3(0, Occlusion.FocusHeight, 0));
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
}
