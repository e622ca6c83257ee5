using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>What a boot level must hold, for test projects that play their boot level themselves: it hands over to nothing.</summary>
[BootComponent]
public sealed class LvBoot : Component;
