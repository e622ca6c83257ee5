namespace Dollhunt.Engine.Input;

/// <summary>
/// Turns a gamepad stick into menu steps: a push past <see cref="PushThreshold"/> is one step in its main
/// direction, and the stick must come back under <see cref="ReleaseThreshold"/> before the next step counts.
/// </summary>
public static class StickFlick
{
    /// <summary>Deflection at which a push counts as a step.</summary>
    public const float PushThreshold = 0.6f;

    /// <summary>Deflection under which the stick counts as back at the centre.</summary>
    public const float ReleaseThreshold = 0.3f;

    /// <summary>
    /// The direction the stick holds now: 0 centre, 1 right, 2 up, 3 left, 4 down (x right, y up). A step is due
    /// when this differs from <paramref name="previous"/> and is not 0; a held stick keeps its direction.
    /// </summary>
    public static int Direction(float x, float y, int previous)
    {
        float m2 = x * x + y * y;
        if (previous != 0 && m2 >= ReleaseThreshold * ReleaseThreshold) return previous;
        if (m2 < PushThreshold * PushThreshold) return 0;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0 ? 1 : 3;
        return y > 0 ? 2 : 4;
    }

    /// <summary>The arrow key name of a direction of <see cref="Direction"/>, or null for the centre.</summary>
    public static string? KeyName(int direction) => direction switch
    {
        1 => "right",
        2 => "up",
        3 => "left",
        4 => "down",
        _ => null,
    };
}
