using System.Numerics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Rendering;

// Culling and ordering: which items each pass draws, and in what order.
internal sealed partial class SceneRenderer
{
    private readonly DrawQueue _shadowQueue = new();
    private readonly DrawQueue _opaqueQueue = new();
    private readonly DrawQueue _transparentQueue = new();
    private readonly Frustum _frustum = new();
    private int[] _order = new int[256];
    private float[] _orderKey = new float[256];
    private int[] _transparentOrder = new int[64];
    private float[] _transparentDepth = new float[64];

    /// <summary>Shapes left out by the view frustum in the last frame.</summary>
    public int CulledShapes { get; private set; }

    /// <summary>Shadow casters inside the sun's view, one batch per (shadow) mesh: depth needs no order.</summary>
    private void QueueShadowCasters(in Mat4 lightViewProj)
    {
        _shadowQueue.Clear();
        _frustum.Set(lightViewProj);
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem item = ref _items[i];
            if (item.CastShadows && _frustum.Contains(item.Center, item.Radius)) _shadowQueue.Add(i, item.ShadowMesh);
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
        _frustum.Set(viewProj);
        int transparent = 0, culled = 0;
        for (int o = 0; o < _itemCount; o++)
        {
            int i = _order[o];
            ref DrawItem item = ref _items[i];
            if (!_frustum.Contains(item.Center, item.Radius))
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
}
