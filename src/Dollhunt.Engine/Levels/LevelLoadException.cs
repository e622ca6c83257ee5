/*
 * Folds the whole fault list into the exception message, a count and then one fault per line, so
 * that logging the message alone shows them all.
 */
namespace Dollhunt.Engine.Levels;

/// <summary>A level, template or project file has faults; nothing of it was created.</summary>
public sealed class LevelLoadException : Exception
{
    public LevelLoadException(IReadOnlyList<LevelFault> faults)
        : base(Describe(faults)) => Faults = faults;

    public LevelLoadException(IReadOnlyList<LevelFault> faults, Exception inner)
        : base(Describe(faults), inner) => Faults = faults;

    public IReadOnlyList<LevelFault> Faults { get; }

    private static string Describe(IReadOnlyList<LevelFault> faults)
    {
        // LevelLoader.Instantiate also throws when a template plan has no root, so the list can be
        // empty.
        if (faults.Count == 0) return "the level could not be loaded";
        string head = faults.Count == 1 ? "1 fault" : $"{faults.Count} faults";
        return head + ":" + Environment.NewLine + string.Join(Environment.NewLine, faults);
    }
}
