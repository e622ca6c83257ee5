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
    public double components;
    /// <summary>Pending joints, field changes, teleports of moved transforms, queued forces.</summary>
    public double syncIn;
    /// <summary>Jitter2's <c>World.Step</c> (see <see cref="PhysicsWorld.NativeTimings"/> for its own phases).</summary>
    public double step;
    /// <summary>Writing body poses back to transforms.</summary>
    public double syncOut;
    /// <summary>Gathering the contact set.</summary>
    public double contacts;
    /// <summary>Delivering contact and trigger callbacks.</summary>
    public double callbacks;

    /// <summary>Both pose copies: <see cref="syncIn"/> and <see cref="syncOut"/>.</summary>
    public readonly double poseSync => syncIn + syncOut;

    public readonly double total => components + syncIn + step + syncOut + contacts + callbacks;

    /// <summary>Bytes the whole tick allocated on the main thread (components, step and callbacks).</summary>
    public long allocatedBytes;
}
