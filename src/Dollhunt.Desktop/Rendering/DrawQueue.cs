namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The items of one pass in the order they should be drawn, turned into instanced batches: one per mesh where the
/// order does not matter for the picture (opaque shapes, the shadow map), or only neighbours merged where it does
/// (transparent shapes back to front).
/// </summary>
/// <remarks>Arrays are kept between frames; once they have grown, building batches allocates nothing.</remarks>
internal sealed class DrawQueue
{
    private int[] _items = new int[256];
    private int[] _meshes = new int[256];
    private int _count;
    private int[] _order = new int[256];
    private DrawBatch[] _batches = new DrawBatch[64];
    private int _batchCount;
    private int[] _rankOfMesh = new int[16];
    private int[] _meshOfRank = new int[16];
    private int[] _start = new int[17];

    public int Count => _count;

    /// <summary>Item indices in instance order (valid after <see cref="GroupByMesh"/> or <see cref="MergeRuns"/>).</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _count);

    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    public void Clear()
    {
        _count = 0;
        _batchCount = 0;
    }

    public void Add(int item, int mesh)
    {
        if (mesh < 0) throw new ArgumentOutOfRangeException(nameof(mesh), mesh, "a mesh index is never negative");
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _meshes, _count * 2);
        }
        _items[_count] = item;
        _meshes[_count] = mesh;
        _count++;
    }

    /// <summary>
    /// One batch per mesh. Batches come in the order their first item was added (the nearest one, for a queue filled
    /// front to back); inside a batch the items keep the order they were added in.
    /// </summary>
    public void GroupByMesh()
    {
        EnsureOrder();
        int maxMesh = -1;
        for (int i = 0; i < _count; i++) maxMesh = System.Math.Max(maxMesh, _meshes[i]);
        if (_rankOfMesh.Length <= maxMesh)
        {
            int n = System.Math.Max(maxMesh + 1, _rankOfMesh.Length * 2);
            _rankOfMesh = new int[n];
            _meshOfRank = new int[n];
            _start = new int[n + 1];
        }
        Array.Fill(_rankOfMesh, -1, 0, maxMesh + 1);
        int groups = 0;
        for (int i = 0; i < _count; i++)
        {
            int m = _meshes[i];
            if (_rankOfMesh[m] >= 0) continue;
            _meshOfRank[groups] = m;
            _rankOfMesh[m] = groups++;
        }
        // A counting sort by rank: stable, so each group keeps the added order.
        Array.Clear(_start, 0, groups + 1);
        for (int i = 0; i < _count; i++) _start[_rankOfMesh[_meshes[i]] + 1]++;
        for (int g = 0; g < groups; g++) _start[g + 1] += _start[g];
        EnsureBatches(groups);
        for (int g = 0; g < groups; g++) _batches[g] = new DrawBatch(_meshOfRank[g], _start[g], _start[g + 1] - _start[g]);
        _batchCount = groups;
        for (int i = 0; i < _count; i++) _order[_start[_rankOfMesh[_meshes[i]]]++] = _items[i];
    }

    /// <summary>The added order as it is; neighbours with the same mesh share a batch.</summary>
    public void MergeRuns()
    {
        EnsureOrder();
        _batchCount = 0;
        for (int i = 0; i < _count; i++)
        {
            _order[i] = _items[i];
            if (_batchCount > 0 && _batches[_batchCount - 1].Mesh == _meshes[i])
            {
                DrawBatch last = _batches[_batchCount - 1];
                _batches[_batchCount - 1] = last with { Count = last.Count + 1 };
                continue;
            }
            EnsureBatches(_batchCount + 1);
            _batches[_batchCount++] = new DrawBatch(_meshes[i], i, 1);
        }
    }

    private void EnsureOrder()
    {
        if (_order.Length < _count) _order = new int[_items.Length];
    }

    private void EnsureBatches(int n)
    {
        if (_batches.Length < n) Array.Resize(ref _batches, System.Math.Max(n, _batches.Length * 2));
    }
}
