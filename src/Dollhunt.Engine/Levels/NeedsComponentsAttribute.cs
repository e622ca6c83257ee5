namespace Dollhunt.Engine.Levels;

/// <summary>
/// The object a reference field names (each item, for a list) must carry components of these types: a doll part
/// needs its body and joint. The check reports a reference to an object without them.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NeedsComponentsAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
