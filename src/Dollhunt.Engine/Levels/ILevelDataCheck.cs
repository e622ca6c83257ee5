namespace Dollhunt.Engine.Levels;

/// <summary>
/// A component type that checks its own level data when a level or template is checked, before anything is
/// created: a value that is well typed but names something broken (a missing file) fails the load as a fault at
/// the line that wrote it, instead of later in a creation hook.
/// </summary>
/// <remarks>The check runs once per component of the type in the file, after templates and overrides have given it its
/// final values; it must not create objects or touch a running level.</remarks>
public interface ILevelDataCheck
{
    static abstract void CheckLevelData(LevelComponentData data);
}
