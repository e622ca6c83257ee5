namespace Dollhunt.Engine.Core;

/// <summary>One level of the level list: a name and the code that fills an empty scene with its objects.</summary>
public sealed class LevelEntry
{
    public LevelEntry(string name, Action<Scene> build, string? file = null)
    {
        Name = name;
        Build = build;
        File = file;
    }

    public string Name { get; }
    public Action<Scene> Build { get; }

    /// <summary>The level file this entry loads, when it comes from one.</summary>
    public string? File { get; }
}
