namespace Dollhunt.Cli;

/// <summary>The help text of the tool.</summary>
internal static class Usage
{
    public const string Text = """
        usage:
          dollhunt check [FILES...] [--levels DIR]
              Validates level and template files (default: every .yaml under levels/) and levels/project.yaml.
              Prints one line per fault (FILE:LINE: OBJECT-PATH: COMPONENT.FIELD: what is wrong); exit 1 on faults.
          dollhunt sim [LEVEL] [--seconds S] [--fps F] [--input SCRIPT] [--data DIR] [--list NAME] [--levels DIR]
                       [--no-snapshot]
              Plays LEVEL (an index in the level list or a level file; default 0, the boot level) headless for S
              seconds (default 10) at F frames per second (default 60), printing log lines and level loads with the
              simulated time, then a JSON snapshot of the active level. --list picks the level list (arena, runner);
              --data the preferences folder (default: the user's data folder).
          dollhunt fuzz [--mutants N] [--seed S] [--seconds S] [--jobs J] [--first I] [--levels DIR] [--verbose]
              Mutates the shipped levels, templates, animations and project.yaml (N mutants, default 300, from seed S,
              default 1) and checks each: it must fail with faults naming file and line, or load and play S simulated
              seconds (default 1.5) of scripted play with no exception and no non-finite body. Prints progress and
              every failure (--verbose: every mutant); exit 1 on any failure. --first I --mutants 1 replays mutant I.

        """;
}
