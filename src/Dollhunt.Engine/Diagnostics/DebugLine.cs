using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Engine.Diagnostics;

/// <summary>One world-space line of the debug overlay, in metres.</summary>
public readonly record struct DebugLine(Vec3 From, Vec3 To, Color Color);
