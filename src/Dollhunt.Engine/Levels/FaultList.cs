namespace Dollhunt.Engine.Levels;

/// <summary>
/// Faults sorted by file and line (found order within a line), each reported once: a template used three times
/// has its faults listed once.
/// </summary>
internal sealed class FaultList
{
    private readonly List<LevelFault> _faults = new();
    private readonly HashSet<LevelFault> _seen = new();

    public int Count => _faults.Count;
    public IReadOnlyList<LevelFault> Items =>
        _faults.OrderBy(f => f.File, StringComparer.Ordinal).ThenBy(f => f.Line).ToList();

    public void Add(LevelFault fault)
    {
        if (_seen.Add(fault)) _faults.Add(fault);
    }

    public void AddRange(IEnumerable<LevelFault> faults)
    {
        foreach (LevelFault f in faults) Add(f);
    }
}
