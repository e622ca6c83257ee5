using Jitter2.LinearMath;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Jitter2 2.13's internal angular-constraint math, for <see cref="CombinedJointConstraint"/>, which must compute what
/// Jitter2's own ball socket, twist and cone limits and servo compute. Held to those constraints by
/// <c>CombinedJointConstraintTests</c>; recheck on a Jitter2 upgrade (as <see cref="JitterInternals"/>).
/// </summary>
/// <remarks>The arc tangent is Jitter2's polynomial one rather than <see cref="MathF.Atan2"/>, whose last bits may
/// differ from one platform to another: the same input must give the same walk everywhere.</remarks>
internal static class JointMath
{
    /// <summary>An angle brought into [−halfPeriod, halfPeriod].</summary>
    public static float ShortestAngle(float angle, float halfPeriod)
    {
        if (angle >= -halfPeriod && angle <= halfPeriod) return angle;
        float period = 2f * halfPeriod;
        angle %= period;
        if (angle > halfPeriod) angle -= period;
        else if (angle < -halfPeriod) angle += period;
        return angle;
    }

    /// <summary>
    /// The twist of <c>left · right</c> about <paramref name="axis"/> (radians), with the unit Jacobian of that angle
    /// with respect to the bodies' angular velocities and the hemisphere (sign of w) of the product.
    /// </summary>
    public static float Twist(in JQuaternion left, in JQuaternion right, in JVector axis, out JVector jacobian, out short hemisphere)
    {
        JMatrix projection = -0.5f * ProjectMultiplyLeftRight(left, right);
        JQuaternion q = left * right;
        jacobian = JVector.TransposedTransform(axis, projection);
        float along = JVector.Dot(axis, new JVector(q.X, q.Y, q.Z));
        hemisphere = (short)(q.W < 0f ? -1 : 1);
        if (q.W < 0f)
        {
            q *= -1f;
            along *= -1f;
            jacobian *= -1f;
        }
        float lengthSquared = jacobian.LengthSquared();
        if (lengthSquared > 0f) jacobian *= 1f / MathF.Sqrt(lengthSquared);
        else jacobian = -JVector.Transform(axis, right);
        JVector swing = q.Vector - axis * along;
        float rest = MathF.Sqrt(q.W * q.W + swing.LengthSquared());
        return 2f * Atan2(along, rest);
    }

    /// <summary>The servo's error (rotation vector of <c>left · right</c>) and its Jacobian, as Jitter2's angular servo computes them.</summary>
    public static JMatrix RotationJacobian(in JQuaternion left, in JQuaternion right, out JVector error, out short hemisphere)
    {
        JQuaternion q = left * right;
        hemisphere = (short)(q.W < 0f ? -1 : 1);
        if (q.W < 0f) q *= -1f;
        float length = q.Vector.Length();
        JMatrix m;
        if (length > 0f)
        {
            float angle = Atan2(length, q.W);
            JVector unit = q.Vector * (1f / length);
            error = unit * angle;
            float a = angle * q.W / length;
            m = a * JMatrix.Identity + (1f - a) * JSymmetricMatrix.Outer(unit).ToMatrix() - JMatrix.CreateCrossProduct(error);
        }
        else
        {
            error = JVector.Zero;
            m = JMatrix.Identity;
        }
        return -0.5f * m * JMatrix.CreateFromQuaternion(left);
    }

    private static JMatrix ProjectMultiplyLeftRight(in JQuaternion left, in JQuaternion right)
    {
        JMatrix m;
        m.M11 = -left.X * right.X + left.W * right.W + left.Z * right.Z + left.Y * right.Y;
        m.M12 = -left.X * right.Y + left.W * right.Z - left.Z * right.W - left.Y * right.X;
        m.M13 = -left.X * right.Z - left.W * right.Y - left.Z * right.X + left.Y * right.W;
        m.M21 = -left.Y * right.X + left.Z * right.W - left.W * right.Z - left.X * right.Y;
        m.M22 = -left.Y * right.Y + left.Z * right.Z + left.W * right.W + left.X * right.X;
        m.M23 = -left.Y * right.Z - left.Z * right.Y + left.W * right.X - left.X * right.W;
        m.M31 = -left.Z * right.X - left.Y * right.W - left.X * right.Z + left.W * right.Y;
        m.M32 = -left.Z * right.Y - left.Y * right.Z + left.X * right.W - left.W * right.X;
        m.M33 = -left.Z * right.Z + left.Y * right.Y + left.X * right.X + left.W * right.W;
        return m;
    }

    /// <summary>The radius of an ellipse of half-axes a and b in the direction (cosine, sine), and its derivative's share.</summary>
    public static float EllipseRadius(float a, float b, float cosine, float sine, out float derivative)
    {
        float least = MathF.Min(a, b);
        float ra = least / a;
        float rb = least / b;
        float sum = cosine * cosine * ra * ra + sine * sine * rb * rb;
        derivative = cosine * sine * (rb * rb - ra * ra) / sum;
        return least / MathF.Sqrt(sum);
    }

    /// <summary>Inverts a constraint's response block, keeping independent rows at different scales (Jitter2's own inversion).</summary>
    public static JMatrix InverseSymmetric(in JMatrix matrix)
    {
        const float tolerance = 1e-6f;
        float diagonal = matrix.M11 * matrix.M22 * matrix.M33;
        if (matrix.Determinant() / diagonal > tolerance && JMatrix.Inverse(matrix, out JMatrix result)) return result;
        float s1 = matrix.M11 > 0f ? MathF.Sqrt(matrix.M11) : 0f;
        float s2 = matrix.M22 > 0f ? MathF.Sqrt(matrix.M22) : 0f;
        float s3 = matrix.M33 > 0f ? MathF.Sqrt(matrix.M33) : 0f;
        if (s1 == 0f && s2 == 0f && s3 == 0f) return JMatrix.Zero;
        float c12 = s1 > 0f && s2 > 0f ? matrix.M12 / s1 / s2 : 0f;
        float c13 = s1 > 0f && s3 > 0f ? matrix.M13 / s1 / s3 : 0f;
        float c23 = s2 > 0f && s3 > 0f ? matrix.M23 / s2 / s3 : 0f;
        JMatrix p = MathHelper.PseudoInverseSymmetric(new JMatrix(1f, c12, c13, c12, 1f, c23, c13, c23, 1f));
        c12 = s1 > 0f && s2 > 0f ? p.M12 / s1 / s2 : 0f;
        c13 = s1 > 0f && s3 > 0f ? p.M13 / s1 / s3 : 0f;
        c23 = s2 > 0f && s3 > 0f ? p.M23 / s2 / s3 : 0f;
        var scaled = new JMatrix(s1 > 0f ? p.M11 / s1 / s1 : 0f, c12, c13, c12, s2 > 0f ? p.M22 / s2 / s2 : 0f, c23, c13, c23, s3 > 0f ? p.M33 / s3 / s3 : 0f);
        if (!float.IsFinite(scaled.M11) || !float.IsFinite(scaled.M12) || !float.IsFinite(scaled.M13)
            || !float.IsFinite(scaled.M22) || !float.IsFinite(scaled.M23) || !float.IsFinite(scaled.M33))
        {
            return JMatrix.Zero;
        }
        return scaled;
    }

    /// <summary>Scales a servo's impulse (in its error space) so the torque impulse it applies stays within the limit.</summary>
    public static void ClampAngular(ref JVector impulse, in JMatrix jacobian, float maximumImpulse)
    {
        if (float.IsPositiveInfinity(maximumImpulse)) return;
        float lengthSquared = JVector.TransposedTransform(impulse, jacobian).LengthSquared();
        if (lengthSquared > maximumImpulse * maximumImpulse) impulse *= maximumImpulse / MathF.Sqrt(lengthSquared);
    }

    /// <summary>Jitter2's arc tangent of y / x in (−π, π], the same bits on every platform.</summary>
    public static float Atan2(float y, float x)
    {
        if (x > 0f) return Atan(y / x);
        if (x < 0f) return y >= 0f ? Atan(y / x) + MathF.PI : Atan(y / x) - MathF.PI;
        if (y > 0f) return MathF.PI / 2f;
        if (y < 0f) return -MathF.PI / 2f;
        return 0f;
    }

    private static float Atan(float value)
    {
        if (value < 0f) return -Atan(-value);
        if (value > 1f) return MathF.PI / 2f - Atan(1f / value);
        if (value > 0.41421357f) return MathF.PI / 4f + AtanSeries((value - 1f) / (value + 1f));
        return AtanSeries(value);
    }

    private static float AtanSeries(float value)
    {
        float x2 = value * value;
        float sum = 1f / 17f;
        sum = sum * x2 - 1f / 15f;
        sum = sum * x2 + 1f / 13f;
        sum = sum * x2 - 1f / 11f;
        sum = sum * x2 + 1f / 9f;
        sum = sum * x2 - 1f / 7f;
        sum = sum * x2 + 0.2f;
        sum = sum * x2 - 1f / 3f;
        sum = sum * x2 + 1f;
        return value * sum;
    }
}
