namespace Dollhunt.Engine.Levels;

/// <summary>Level files must give this field numbers above 0 (sizes, masses, durations that divide).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PositiveAttribute : Attribute
{
}
