namespace Dollhunt.Engine.Puppet;

/// <summary>How a living puppet's body follows its animated skeleton.</summary>
public enum MusclePuppetMode
{
    /// <summary>Physically: muscles drive the joints toward the animated pose and pins pull the parts toward their bones. Hits push it.</summary>
    Active,

    /// <summary>Exactly: every part is a kinematic body swept onto its bone each physics tick. Nothing pushes it.</summary>
    Kinematic,
}
