using System.Numerics;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Dollhunt.Desktop.Rendering;

// Drawing the queued passes: the frame's instances, the instanced batches and the sky dome.
internal sealed partial class SceneRenderer
{
    private readonly RMesh _skyDome;

    /// <summary>Adds a queue's items to the frame's instances in its order; returns where they start.</summary>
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
        foreach (DrawBatch b in batches) _instances.Draw(in _meshes[b.Mesh], instanceBase + b.First, b.Count);
        Rlgl.DisableShader();
        return batches.Length;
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
}
