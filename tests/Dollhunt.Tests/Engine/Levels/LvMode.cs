using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>
/// Gives level data an enum value to set, held by LvProbe.Mode.
/// </summary>
public enum LvMode
{
    Idle,
    Run,
    Fly,
}
