namespace Dollhunt.Engine.Core;

/// <summary>The one clock of a running game. Hosts advance it by a given frame time; tests choose that time.</summary>
public sealed class GameTime
{
    /// <summary>Default physics step in seconds.</summary>
    public const float DefaultPhysicsStep = 0.02f;

    /// <summary>Seconds of the current frame (the value the host passed in).</summary>
    public float FrameTime { get; internal set; }

    /// <summary>Seconds of one physics step.</summary>
    public float PhysicsStepTime { get; set; } = DefaultPhysicsStep;

    /// <summary>Simulated seconds since the game started (not reset by level loads).</summary>
    public double Time { get; internal set; }

    /// <summary>Frames run since the game started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Most physics ticks one frame may run; the rest of a slow frame's time is dropped.</summary>
    public int MaxPhysicsTicksPerFrame { get; set; } = 8;

    /// <summary>Simulated time scale; 0 pauses the simulation while frames still run.</summary>
    public float TimeScale { get; set; } = 1f;

    internal double PhysicsAccumulator;
}
