using Dollhunt.Engine.Core;

namespace Dollhunt.Tests.Engine.Levels.Duplicate;

/// <summary>Shares its simple name with <see cref="Levels.LvProbe"/>, to test the registry's duplicate check.</summary>
public sealed class LvProbe : Component
{
}
