/*
 * Builds the command-line tool's help by joining hand-written descriptions with option lists taken
 * from the parsers. The check, sim, fuzz, soak and balance parts each ask their own CommandLines
 * factory for its Help text, so option names come from the same declarations that parse them. The
 * prose around them is not derived from anything: a command whose behaviour, defaults or exit
 * codes change needs its wording changed here by hand.
 */
namespace Dollhunt.Cli;

/// <summary>The help text of the tool, with each command's options as its parser declares them.</summary>
internal static class Usage
{
    /// <summary>
    /// The text is put together again on each read, creating the five parsers just to print their
    /// help. The raw string drops the margin set by its closing quotes from its own lines but not
    /// from inserted text, so the inserted lists bring their own indent through the six spaces
    /// passed to Help. With a single dollar sign a brace opens an interpolation, so plain braces
    /// cannot be typed into the prose. The blank line before the closing quotes leaves one line
    /// break at the end.
    /// </summary>
    public static string Text => $"""
        usage:
          dollhunt --version
              Prints the tool's version (the same as the game's and as its archive's name).
          dollhunt check [FILES...] [--levels DIR]
              Validates level and template files (default: every .yaml under levels/) and levels/project.yaml.
              Prints one line per fault (FILE:LINE: OBJECT-PATH: COMPONENT.FIELD: what is wrong); exit 1 on faults.
        {CommandLines.Check().Help("      ")}
          dollhunt sim [LEVEL] [options]
              Plays LEVEL (an index in the level list or a level file; default 0, the boot level) headless, printing
              log lines and level loads with the simulated time, then a JSON snapshot of the active level.
        {CommandLines.Sim().Help("      ")}
          dollhunt fuzz [options]
              Mutates the shipped levels, templates, animations and project.yaml (N mutants from seed S) and checks
              each: it must fail with faults naming file and line, or load and play S simulated seconds of scripted
              play with no exception and no non-finite body. Prints progress and every failure (--verbose: every
              mutant); exit 1 on any failure. --first I --mutants 1 replays mutant I. --settings plays a fixed table of
              physics settings and physical values at and past their ranges on every arena instead; --store
              damages N copies of a real preferences file and loads each (no exception, one warning at most, the
              level kept where its entry is intact); --options runs N mistyped command lines of every command (each
              runs, or is refused in one line with exit 2).
        {CommandLines.Fuzz().Help("      ")}
          dollhunt soak [options]
              Plays every level of every list (each arena level on both sides; boot levels are left out) for M
              simulated minutes of scripted play, J runs at once. Prints progress, then per run the rounds,
              exceptions, bodies the physics guard caught, non-finite objects and objects per minute, and the managed
              heap; exit 1 unless all are 0 and the heap stays flat.
        {CommandLines.Soak().Help("      ")}
          dollhunt balance [options]
              Plays every arena on both sides with each bot (idle; rush: straight at the other side; skilled: takes
              weapons, aims, keeps its distance, uses the hitters, or as the monster hunts the nearest doll and steps
              out of lines of fire) over N seeds (a seed moves each doll's and monster's start a little and shifts the
              start and the bot's timing), J runs at once, with a progress bar on standard error. Prints per arena, side
              and bot: wins / runs, rounds with no result by the cap, median and first seconds to the result, hits on
              the monster by the player, the computer dolls and the hazards, and bites, per run.
        {CommandLines.Balance().Help("      ")}
        A mistake on the command line or in an input script is one line naming the option or FILE:LINE; exit 2.

        """;
}
