using System.Collections;

namespace Dollhunt.Engine.Levels;

/// <summary>A struct or plain class given as a map of its public members.</summary>
internal sealed class CompositeValue(Type type, List<(LevelMember Member, ValueSpec Value)> members) : ValueSpec
{
    public override object? Materialize(IRefBinder binder, object? existing)
    {
        // A boxed copy of the current value (structs) or the current instance (classes), else a default one.
        object target = existing != null && type.IsInstanceOfType(existing) ? existing : Activator.CreateInstance(type)!;
        foreach (var (member, value) in members)
        {
            object? current = null;
            try { current = member.Get(target); } catch (Exception) { /* a getter that cannot be read merges nothing */ }
            member.Set(target, value.Materialize(binder, current));
        }
        return target;
    }

    public override void CollectRefs(List<RefValue> into)
    {
        foreach (var (_, value) in members) value.CollectRefs(into);
    }
}
