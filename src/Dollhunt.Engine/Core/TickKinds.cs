using System.Collections.Concurrent;
using System.Reflection;

namespace Dollhunt.Engine.Core;

/// <summary>Which hooks a component type overrides; found once per type by reflection.</summary>
[Flags]
internal enum TickKinds
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    Physics = 4,
    Contacts = 8,
    Triggers = 16,
    /// <summary>The physics tick may run in parallel batches (<see cref="ParallelPhysicsTickAttribute"/>).</summary>
    ParallelPhysics = 32,
    /// <summary>The frame tick may run in parallel batches (<see cref="ParallelFrameTickAttribute"/>).</summary>
    ParallelFrame = 64,
}
