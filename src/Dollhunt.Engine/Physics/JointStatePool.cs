using System.Runtime.InteropServices;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A world's <see cref="CombinedJointConstraint.JointState"/> records, in unmanaged blocks that never move (the
/// solver reads them through pointers, on Jitter2's workers too) and are freed with the world.
/// </summary>
/// <remarks>Records are handed out in order, so a doll's joints, made together, sit together in memory; a returned
/// record is reused first.</remarks>
internal sealed unsafe class JointStatePool : IDisposable
{
    private const int BlockRecords = 256;
    private readonly List<nint> _blocks = new();
    private readonly Stack<nint> _free = new();
    private int _usedInLast = BlockRecords;

    public int Rented { get; private set; }

    public CombinedJointConstraint.JointState* Rent()
    {
        Rented++;
        if (_free.TryPop(out nint reused))
        {
            var r = (CombinedJointConstraint.JointState*)reused;
            *r = default;
            return r;
        }
        if (_usedInLast == BlockRecords)
        {
            nuint bytes = (nuint)(BlockRecords * sizeof(CombinedJointConstraint.JointState));
            _blocks.Add((nint)NativeMemory.AlignedAlloc(bytes, 64));
            NativeMemory.Clear((void*)_blocks[^1], bytes);
            _usedInLast = 0;
        }
        return (CombinedJointConstraint.JointState*)_blocks[^1] + _usedInLast++;
    }

    public void Return(CombinedJointConstraint.JointState* record)
    {
        if (record == null) return;
        Rented--;
        _free.Push((nint)record);
    }

    public void Dispose()
    {
        foreach (nint b in _blocks) NativeMemory.AlignedFree((void*)b);
        _blocks.Clear();
        _free.Clear();
        _usedInLast = BlockRecords;
        Rented = 0;
    }
}
