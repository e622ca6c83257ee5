namespace Dollhunt.Engine.Levels;

/// <summary>Level files must give this field numbers of 0 or more (drags, springs, speeds).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonNegativeAttribute : Attribute
{
}
