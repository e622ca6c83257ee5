using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Desktop;

/// <summary>
/// While levels are watched, a level whose file was saved with faults is built from the text it last loaded with
/// (its templates stay as the loader first read them), and the faults are reported instead: Space, "Play again" and
/// a level coming round again keep playing the last good version rather than ending in the demo.
/// </summary>
internal static class GuardedLevels
{
    public static void Apply(GameHost host, LevelLoader loader, Action<IReadOnlyList<LevelFault>> reportFaults)
    {
        var guarded = new List<LevelEntry>(host.LevelCount);
        foreach (LevelEntry entry in host.Levels)
        {
            if (entry.File is not { } file)
            {
                guarded.Add(entry);
                continue;
            }
            string? lastGood = null;
            string display = loader.DisplayName(file);
            guarded.Add(new LevelEntry(entry.Name, scene =>
            {
                string text;
                try
                {
                    text = File.ReadAllText(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException && lastGood != null)
                {
                    reportFaults([new LevelFault(display, 0, null, null, null, $"cannot be read: {e.Message}")]);
                    loader.BuildLevelFromText(lastGood!, display, scene);
                    return;
                }
                try
                {
                    loader.BuildLevelFromText(text, display, scene);
                    lastGood = text;
                }
                catch (LevelLoadException e) when (lastGood != null)
                {
                    // A failed build creates nothing, so the same empty scene takes the last good version.
                    reportFaults(e.Faults);
                    loader.BuildLevelFromText(lastGood, display, scene);
                }
            }, file));
        }
        host.SetLevels(guarded);
    }
}
