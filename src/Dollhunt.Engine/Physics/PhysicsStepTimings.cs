using System.Diagnostics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>Milliseconds spent in each phase of the last physics tick.</summary>
public struct PhysicsStepTimings
{
    /// <summary>The components' physics ticks before the step.</summary>
    public double Components;
    /// <summary>Pending joints, field changes, teleports of moved transforms, queued forces.</summary>
    public double SyncIn;
    /// <summary>Jitter2's <c>World.Step</c> (see <see cref="PhysicsWorld.NativeTimings"/> for its own phases).</summary>
    public double Step;
    /// <summary>Writing body poses back to transforms.</summary>
    public double SyncOut;
    /// <summary>Gathering the contact set.</summary>
    public double Contacts;
    /// <summary>Delivering contact and trigger callbacks.</summary>
    public double Callbacks;

    /// <summary>Both pose copies: <see cref="SyncIn"/> and <see cref="SyncOut"/>.</summary>
    public readonly double PoseSync => SyncIn + SyncOut;

    public readonly double Total => Components + SyncIn + Step + SyncOut + Contacts + Callbacks;

    /// <summary>Bytes the whole tick allocated on the main thread (components, step and callbacks).</summary>
    public long AllocatedBytes;
}
