namespace Dollhunt.Engine.Physics;

/// <summary>How a force vector is applied to a body.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied continuously over the next physics step (mass matters).</summary>
    Force,
    /// <summary>m/s², applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>N·s, an instant change of momentum.</summary>
    Impulse,
    /// <summary>m/s, an instant change of velocity (mass ignored).</summary>
    VelocityChange,
}
