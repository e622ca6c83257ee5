/*
 * Run parses the options, finds the levels folder and hands over to Check, which gathers the
 * faults as a list and prints nothing itself. Check reads the project settings first, because the
 * level loader is created from them, then sends each file either to that loader or to the
 * animation loader.
 */
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.CommandLine;
using Dollhunt.Engine.Levels;
using Dollhunt.Game;

namespace Dollhunt.Cli;

/// <summary><c>check [FILES] [--levels DIR]</c>: validates level and template files, one line per fault on stdout.</summary>
internal static class CheckCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ParsedOptions options = CommandLines.Check().Parse(args);
        if (options.HelpRequested)
        {
            output.Write(Usage.Text);
            return 0;
        }
        string folder = Program.LevelsFolder(options.Text("--levels"));
        var result = Check(folder, options.Positionals, GameAssembly.CreateRegistry());
        foreach (LevelFault f in result.Faults) output.WriteLine(f);
        // The count goes to the error writer so that the output holds fault lines only; the exit
        // code is 0 without faults and 1 with any.
        errors.WriteLine(result.Faults.Count == 0
            ? $"checked {result.Files} file(s): no faults"
            : $"checked {result.Files} file(s): {result.Faults.Count} fault(s)");
        return result.Faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Checks project.yaml and the given files (default: every .yaml under the levels folder).</summary>
    public static (int Files, IReadOnlyList<LevelFault> Faults) Check(string levelsFolder, IReadOnlyList<string> files, ComponentRegistry registry)
    {
        var faults = new List<LevelFault>();
        ProjectSettings project = ProjectSettings.Read(levelsFolder, out IReadOnlyList<LevelFault> projectFaults);
        faults.AddRange(projectFaults);
        LevelLoader loader = project.CreateLoader(registry);
        // The project file is left out here because it has been read above. Sorting gives the
        // reports a stable order, which folder enumeration does not promise.
        IEnumerable<string> targets = files.Count > 0
            ? files
            : Directory.EnumerateFiles(levelsFolder, "*.yaml", SearchOption.AllDirectories)
                .Where(f => !string.Equals(Path.GetFullPath(f), Path.Combine(project.LevelsFolder, ProjectSettings.FileName), StringComparison.Ordinal))
                .OrderBy(f => f, StringComparer.Ordinal);
        // Starts at 1 for the project file: a folder with three other files reports 4.
        int count = 1;
        foreach (string file in targets)
        {
            count++;
            if (!File.Exists(file))
            {
                faults.Add(new LevelFault(file, 0, null, null, null, "no such file"));
                continue;
            }
            if (string.Equals(Path.GetFileName(file), ProjectSettings.FileName, StringComparison.Ordinal)) continue;
            if (IsAnimationFile(levelsFolder, file))
            {
                CheckAnimation(levelsFolder, file, faults);
                continue;
            }
            foreach (LevelFault f in loader.Check(file))
            {
                // Checking several files can bring up the same fault more than once, for example
                // through something they share; it is listed once.
                if (!faults.Contains(f)) faults.Add(f);
            }
        }
        return (count, faults);
    }

    private static bool IsAnimationFile(string levelsFolder, string file)
    {
        // Full paths on both sides make "./levels" and "levels" compare alike. The separator in
        // the prefix keeps a sibling such as "animations-old" from matching.
        string relative = Path.GetRelativePath(Path.GetFullPath(levelsFolder), Path.GetFullPath(file));
        return relative.StartsWith("animations" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loading is the check: the result is dropped, and the exception that ends it gives at most
    /// one fault per file.
    /// </summary>
    private static void CheckAnimation(string levelsFolder, string file, List<LevelFault> faults)
    {
        string display = Path.GetRelativePath(Path.GetFullPath(levelsFolder), Path.GetFullPath(file));
        try
        {
            AnimationLoader.LoadFile(file, display);
        }
        catch (AnimationFileException e)
        {
            faults.Add(new LevelFault(display, (int)e.Line, null, null, null, e.Problem));
        }
    }
}
