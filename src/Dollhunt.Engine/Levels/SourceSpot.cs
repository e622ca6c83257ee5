namespace Dollhunt.Engine.Levels;

/// <summary>Where a value was written, for fault messages: file, line, object path, component and field.</summary>
internal readonly record struct SourceSpot(string File, int Line, string? ObjectPath, string? Component, string? Field)
{
    public LevelFault Fault(string message) => new(File, Line, ObjectPath, Component, Field, message);

    public SourceSpot AtLine(int line) => this with { Line = line };
}
