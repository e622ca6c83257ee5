using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// One vertex buffer with every instance of a frame, uploaded once per frame, and the instanced draws that read a
/// range of it: the mesh's own vertex array with the instance attributes pointed at that range.
/// </summary>
/// <remarks>The buffer only grows (doubling), so a steady scene makes no new GL buffers.</remarks>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private uint _vbo;
    private int _capacity;
    private InstanceData[] _data = new InstanceData[512];
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Appends one instance and returns its index in the buffer.</summary>
    public int Add(in InstanceData instance)
    {
        if (_count == _data.Length) Array.Resize(ref _data, _count * 2);
        _data[_count] = instance;
        return _count++;
    }

    /// <summary>Sends the instances added since <see cref="Clear"/> to the GPU.</summary>
    public void Upload()
    {
        if (_count == 0) return;
        fixed (InstanceData* p = _data)
        {
            if (_capacity < _count)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _capacity = _data.Length;
                _vbo = Rlgl.LoadVertexBuffer(p, _capacity * InstanceData.Stride, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, _count * InstanceData.Stride, 0);
            }
        }
    }

    /// <summary>Draws <paramref name="count"/> instances of <paramref name="mesh"/> from instance <paramref name="first"/> on, with the shader already enabled.</summary>
    public void Draw(in RMesh mesh, int first, int count)
    {
        if (count <= 0 || _vbo == 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_vbo);
        int stride = InstanceData.Stride;
        int offset = first * stride;
        for (uint c = 0; c < 4; c++) Attribute(InstanceData.ModelLocation + c, stride, offset + (int)c * 16);
        Attribute(InstanceData.AlbedoLocation, stride, offset + InstanceData.AlbedoOffset);
        Attribute(InstanceData.MaterialLocation, stride, offset + InstanceData.MaterialOffset);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        for (uint loc = InstanceData.ModelLocation; loc <= InstanceData.MaterialLocation; loc++) Rlgl.DisableVertexAttribute(loc);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint location, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
    }
}
