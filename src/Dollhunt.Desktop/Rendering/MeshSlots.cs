using EMesh = Dollhunt.Engine.Rendering.Mesh;

namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// Which slot of the renderer's mesh table holds the upload of which engine mesh, and when each was last drawn.
/// Meshes not drawn for a while are let go, so meshes made while playing (the pieces of a smashed wall, a reloaded
/// level's meshes) do not pile up on the GPU; their slots are used again.
/// </summary>
/// <remarks>Slots below <c>firstSlot</c> (the renderer's own primitives) are never handed out or released.</remarks>
internal sealed class MeshSlots
{
    private readonly Dictionary<EMesh, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private readonly int _firstSlot;
    private int _nextSlot;
    private long[] _lastUsed = new long[16];
    private EMesh?[] _source = new EMesh?[16];

    public MeshSlots(int firstSlot)
    {
        _firstSlot = firstSlot;
        _nextSlot = firstSlot;
    }

    public int Count => _slotOf.Count;

    /// <summary>The slots in use (for unloading them all).</summary>
    public IEnumerable<int> Slots => _slotOf.Values;

    /// <summary>The slot of an uploaded mesh, marked as drawn in <paramref name="frame"/>.</summary>
    public bool TryGet(EMesh mesh, long frame, out int slot)
    {
        if (!_slotOf.TryGetValue(mesh, out slot)) return false;
        _lastUsed[slot] = frame;
        return true;
    }

    /// <summary>A slot for a mesh about to be uploaded: a released one if there is one, else the next new one.</summary>
    public int Add(EMesh mesh, long frame)
    {
        if (_slotOf.ContainsKey(mesh)) throw new InvalidOperationException("this mesh already has a slot");
        int slot = _free.Count > 0 ? _free.Pop() : _nextSlot++;
        if (slot >= _lastUsed.Length)
        {
            Array.Resize(ref _lastUsed, System.Math.Max(slot + 1, _lastUsed.Length * 2));
            Array.Resize(ref _source, _lastUsed.Length);
        }
        _slotOf.Add(mesh, slot);
        _source[slot] = mesh;
        _lastUsed[slot] = frame;
        return slot;
    }

    /// <summary>
    /// Lets go of every mesh last drawn more than <paramref name="idleFrames"/> frames before <paramref name="frame"/>;
    /// their slots go into <paramref name="released"/> for the caller to unload, and are handed out again by <see cref="Add"/>.
    /// </summary>
    public void Release(long frame, long idleFrames, List<int> released)
    {
        released.Clear();
        for (int slot = _firstSlot; slot < _nextSlot; slot++)
        {
            EMesh? mesh = _source[slot];
            if (mesh == null || frame - _lastUsed[slot] <= idleFrames) continue;
            _slotOf.Remove(mesh);
            _source[slot] = null;
            _free.Push(slot);
            released.Add(slot);
        }
    }
}
