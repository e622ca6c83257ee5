using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Bench;

/// <summary>
/// How a world's dolls walked over some steps, read from their torsos' Jitter2 bodies: the mean ground speed as a
/// share of the dolls' speed, the worst tilt of a torso from upright, how many ended tilted more than 45° (-1: not
/// counted), and the broad-phase proxies that left their enlarged boxes per step (the dolls walk in step with each
/// other, so this rises and falls with the gait: compare it over the same steps).
/// </summary>
public readonly record struct Gait(double SpeedShare, double MaxTiltDegrees, int Fallen, double MovedProxies)
{
    /// <summary>Runs <paramref name="step"/> <paramref name="steps"/> times (one physics step of <paramref name="world"/> each) and watches the torsos.</summary>
    public static Gait Watch(Jitter2.World world, JBody[] torsos, Action step, int steps, float dollSpeed)
    {
        double moved = 0;
        var start = new JVector[torsos.Length];
        for (int i = 0; i < torsos.Length; i++) start[i] = torsos[i].Position;
        double maxTilt = 0;
        for (int s = 0; s < steps; s++)
        {
            step();
            moved += world.DynamicTree.UpdatedProxyCount;
            for (int i = 0; i < torsos.Length; i++) maxTilt = System.Math.Max(maxTilt, Tilt(torsos[i]));
        }
        double distance = 0;
        int fallen = 0;
        for (int i = 0; i < torsos.Length; i++)
        {
            JVector d = torsos[i].Position - start[i];
            distance += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (Tilt(torsos[i]) > 45) fallen++;
        }
        double speed = distance / torsos.Length / (steps * DollLevel.Step);
        return new Gait(speed / dollSpeed, maxTilt, fallen, moved / steps);
    }

    /// <summary>Degrees between the body's up axis and the world's.</summary>
    public static double Tilt(JBody body)
    {
        JVector up = JVector.Transform(JVector.UnitY, body.Orientation);
        return System.Math.Acos(System.Math.Clamp(up.Y / System.Math.Max(1e-6, up.Length()), -1, 1)) * 180 / System.Math.PI;
    }

    public override string ToString() =>
        FormattableString.Invariant($"{MovedProxies:0} | {SpeedShare * 100:0.0} % | {MaxTiltDegrees:0.0}°{(Fallen > 0 ? $" ({Fallen} fallen)" : "")}");
}
