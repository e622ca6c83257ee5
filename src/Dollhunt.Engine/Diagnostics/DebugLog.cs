namespace Dollhunt.Engine.Diagnostics;

/// <summary>The game's debug log: plain lines, no level or prefix. Sinks receive each line as it is written.</summary>
public sealed class DebugLog
{
    private readonly List<Action<string>> _sinks = new();
    private readonly List<string> _lines = new();

    /// <summary>Keep every line in <see cref="Lines"/> (tests and the sim runner read them).</summary>
    public bool KeepLines { get; set; } = true;

    public IReadOnlyList<string> Lines => _lines;

    public void AddSink(Action<string> sink) => _sinks.Add(sink);

    public void Write(string line)
    {
        Core.TickBatch.Forbid("Writing to the log");
        if (KeepLines) _lines.Add(line);
        foreach (Action<string> sink in _sinks) sink(line);
    }

    /// <summary>Engine notices (missing sound device, damaged save) go to the same log with a marker.</summary>
    public void Warn(string message) => Write("warning: " + message);

    public void Clear() => _lines.Clear();
}
