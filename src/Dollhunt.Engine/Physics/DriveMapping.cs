namespace Dollhunt.Engine.Physics;

/// <summary>
/// Maps a force-based spring k (N·m/rad) and damper c (N·m·s/rad) onto Jitter2's soft servo parameters.
/// </summary>
/// <remarks>
/// With n substeps per step of <c>dt</c> seconds and <c>h = dt / n</c>: <c>Softness = 1 / (c + h·k)</c> and
/// <c>Bias = 2·n·h·k / (c + h·k)</c>. Softness acts per substep; the servo's bias acts on the half-angle error and
/// is scaled by the full step, hence the factor 2·n. This reproduces <c>I·θ″ + c·θ′ + k·θ = 0</c>; the textbook
/// form without 2·n gives only k/(2n) of the stiffness.
/// </remarks>
public static class DriveMapping
{
    /// <summary>Servo softness and bias for a spring and damper; false when the spring is off (k ≤ 0).</summary>
    public static bool TryMap(float spring, float damper, float dt, int substeps, out float softness, out float bias)
    {
        softness = 0f;
        bias = 0f;
        if (!(spring > 0f) || !float.IsFinite(spring)) return false;
        int n = System.Math.Max(1, substeps);
        float h = dt / n;
        float c = MathF.Max(0f, float.IsFinite(damper) ? damper : 0f);
        float denom = c + h * spring;
        softness = 1f / denom;
        bias = 2f * n * h * spring / denom;
        return true;
    }

    /// <summary>Jitter2's maximum servo torque for a drive's maximum force: +infinity is unlimited, negatives are 0.</summary>
    public static float MaximumTorque(float maximumForce) => float.IsNaN(maximumForce) || maximumForce < 0f ? 0f : maximumForce;
}
