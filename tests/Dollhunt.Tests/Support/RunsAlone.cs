namespace Dollhunt.Tests.Support;

/// <summary>
/// Tests that measure the whole process (its managed heap) run alone: the levels other test classes play at the same
/// time would count in it (the horde's 3 300 bodies made a flat heap look growing).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "alone in the process";
}
