using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Physics;

/// <summary>Counts the contact and trigger callbacks its object receives; with a journal, also writes them down in order.</summary>
public sealed class CallbackProbe : Component
{
    public int begins, stays, ends, enters, exits;
    public Collider? lastOther;
    public Vec3 lastNormal;
    public List<string>? journal;

    protected override void OnContactBegin(Collision contact)
    {
        begins++;
        lastOther = contact.collider;
        lastNormal = contact.normal;
        Write("begin", contact.collider);
    }

    protected override void OnContactStay(Collision contact)
    {
        stays++;
        Write("stay", contact.collider);
    }

    protected override void OnContactEnd(Collision contact)
    {
        ends++;
        Write("end", contact.collider);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        enters++;
        lastOther = other;
        Write("enter", other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        exits++;
        Write("exit", other);
    }

    private void Write(string kind, Collider other) => journal?.Add($"{kind} {gameObject.name}/{other.gameObject.name}");
}
