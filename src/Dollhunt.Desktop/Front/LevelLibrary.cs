using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Desktop.Front;

/// <summary>
/// The project's level lists for the front door: the arena, the runner and the sandbox, any of which the host can be
/// switched to, and the cards of their playable levels.
/// </summary>
/// <remarks>
/// The host plays one list at a time (its level indices are that list's); choosing a card puts that card's list in
/// the host and loads the level. Index 0 of the arena and the runner is the boot level, which hands over to the saved
/// level: "Continue" loads it.
/// </remarks>
internal sealed class LevelLibrary
{
    public const string Arena = "arena";
    public const string Runner = "runner";
    public const string Sandbox = "sandbox";

    private readonly ProjectSettings _project;
    private readonly LevelLoader _loader;

    public LevelLibrary(ProjectSettings project, LevelLoader loader)
    {
        _project = project;
        _loader = loader;
        Arenas = Cards(Arena, firstPlayable: 1);
        Courses = Cards(Runner, firstPlayable: 1);
    }

    public IReadOnlyList<LevelCardInfo> Arenas { get; }
    public IReadOnlyList<LevelCardInfo> Courses { get; }

    public bool Has(string list) => _project.LevelLists.ContainsKey(list);

    /// <summary>The list the host now plays, once one was put in by <see cref="Use"/>.</summary>
    public string? Current { get; private set; }

    /// <summary>Puts a list's levels in the host (unless it already plays that list).</summary>
    public void Use(GameHost host, string list)
    {
        if (Current == list) return;
        host.SetLevels(_project.LevelList(list).Select(_loader.CreateEntry));
        Current = list;
    }

    /// <summary>The host plays <paramref name="list"/> from its level <paramref name="index"/>.</summary>
    public void Start(GameHost host, string list, int index)
    {
        Use(host, list);
        host.LoadLevel(Math.Clamp(index, 0, host.LevelCount - 1));
    }

    /// <summary>Tells the library which list the host was made with (the command line's).</summary>
    public void Adopt(string list) => Current = list;

    private List<LevelCardInfo> Cards(string list, int firstPlayable)
    {
        var cards = new List<LevelCardInfo>();
        if (!Has(list)) return cards;
        IReadOnlyList<string> files = _project.LevelList(list);
        for (int i = firstPlayable; i < files.Count; i++) cards.Add(LevelCardReader.Read(i, Path.Combine(_project.LevelsFolder, files[i])));
        return cards;
    }
}
