namespace Dollhunt.Engine.Levels;

/// <summary>Level files may give this field <c>.inf</c> (an unlimited maximum); <c>.nan</c> is never allowed.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AllowInfinityAttribute : Attribute
{
}
