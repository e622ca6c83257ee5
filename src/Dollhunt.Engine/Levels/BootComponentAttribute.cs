namespace Dollhunt.Engine.Levels;

/// <summary>
/// Marks the component a boot level (index 0 of a level list with levels after it) must hold: it loads the level to
/// play as it starts. The check refuses a boot level without one, which would leave the game on an empty level.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BootComponentAttribute : Attribute;
