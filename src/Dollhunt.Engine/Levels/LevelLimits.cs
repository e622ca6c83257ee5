namespace Dollhunt.Engine.Levels;

/// <summary>
/// The bounds every level, template, animation and project file is checked against (docs/level-files.md, "Limits").
/// They keep a mistyped or hostile file from exhausting memory or the stack, and a number that passes the check
/// from tearing the physics apart.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest file read, in bytes (the biggest shipped file is about 40 KB).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Deepest nesting of YAML maps and lists in one file.</summary>
    public const int MaxNestingDepth = 64;

    /// <summary>Largest absolute value of any number in a level file, unless its field allows more.</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>Metres from the origin that object positions, collider centres and sizes stay within.</summary>
    public const float WorldBound = 10_000f;

    /// <summary>Largest absolute scale factor of an object on one axis.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Smallest absolute scale factor of an object on one axis: a flat object has no collision volume.</summary>
    public const float MinScale = 1e-3f;

    /// <summary>Lightest body, kg: the shipped bullets weigh a few times more; lighter parts were flung off their joints.</summary>
    public const float MinMass = 0.01f;

    /// <summary>Heaviest body, kg: above the heaviest shipped one (a wall pusher) with room to spare.</summary>
    public const float MaxMass = 10_000f;

    /// <summary>Largest drag, per second: it stops a body within a step already, so more has no use.</summary>
    public const float MaxDrag = 1_000f;
}
