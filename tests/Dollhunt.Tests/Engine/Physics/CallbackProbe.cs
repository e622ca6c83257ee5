/*
 * Records the contact and trigger callbacks that reach its GameObject, so that tests can assert on
 * them after stepping the world. The counters add up and are not reset here, so a test that runs
 * in rounds compares against a saved count.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Physics;

/// <summary>Counts the contact and trigger callbacks its object receives; with a journal, also writes them down in order.</summary>
public sealed class CallbackProbe : Component
{
    public int Begins, Stays, Ends, Enters, Exits;
    public Collider? LastOther;
    public Vec3 LastNormal;
    /// <summary>
    /// Null leaves the journal off; a test that needs the order of events across objects can give
    /// several probes the same list.
    /// </summary>
    public List<string>? Journal;

    protected override void OnContactBegin(Collision contact)
    {
        Begins++;
        LastOther = contact.Collider;
        // Taken at the begin of a contact and not refreshed by the stays.
        LastNormal = contact.Normal;
        Write("begin", contact.Collider);
    }

    protected override void OnContactStay(Collision contact)
    {
        Stays++;
        Write("stay", contact.Collider);
    }

    protected override void OnContactEnd(Collision contact)
    {
        Ends++;
        Write("end", contact.Collider);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastOther = other;
        Write("enter", other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Exits++;
        Write("exit", other);
    }

    private void Write(string kind, Collider other) => Journal?.Add($"{kind} {GameObject.Name}/{other.GameObject.Name}");
}
