namespace Dollhunt.Engine.Levels;

/// <summary>
/// The numbers a level file may give this field (each component of a vector, each item of a list), inclusive.
/// Without it a number may be anything finite within ±<see cref="LevelLimits.MaxMagnitude"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
