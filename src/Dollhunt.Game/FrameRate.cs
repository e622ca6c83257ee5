namespace Dollhunt.Game;

/// <summary>
/// The game's per-frame tuning (a bullet's metres per frame, a prop's degrees per frame, a steering share per frame)
/// is written for 60 frames per second. These scale such an amount to the frame actually run, so the game plays the
/// same at 30 or 144 fps; at 60 fps the amount is used exactly as written.
/// </summary>
public static class FrameRate
{
    public const float Reference = 60f;

    /// <summary>A distance or angle per frame at 60 fps, scaled to a frame of <paramref name="frameTime"/> seconds.</summary>
    public static float Amount(float perFrameAt60, float frameTime) => perFrameAt60 * Frames(frameTime);

    /// <summary>
    /// A blend share per frame at 60 fps (move this share of the way toward the goal) as the share for a frame of
    /// <paramref name="frameTime"/> seconds that closes the same part of the gap per second: 1 − (1 − s)^(frames).
    /// </summary>
    public static float Fraction(float perFrameAt60, float frameTime)
    {
        float s = System.Math.Clamp(perFrameAt60, 0f, 1f);
        float frames = Frames(frameTime);
        if (frames == 1f || s == 0f || s == 1f) return s;
        return 1f - MathF.Pow(1f - s, frames);
    }

    /// <summary>How many 60 fps frames the frame stands for; exactly 1 for a 1/60 s frame (float rounding aside).</summary>
    private static float Frames(float frameTime)
    {
        float frames = frameTime * Reference;
        return MathF.Abs(frames - 1f) < 1e-4f ? 1f : frames;
    }
}
