using System.Collections;

namespace Dollhunt.Engine.Levels;

/// <summary>A number, text, enum, vector, template… anything immutable or copied on assignment.</summary>
internal sealed class ConstValue(object? value) : ValueSpec
{
    public object? Value { get; } = value;
    public override object? Materialize(IRefBinder binder, object? existing) => Value;
}
