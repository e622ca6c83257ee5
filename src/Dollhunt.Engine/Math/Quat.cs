using System.Runtime.CompilerServices;

namespace Dollhunt.Engine.Math;

/// <summary>
/// A rotation quaternion (x, y, z, w). Values written by level data or game code are kept as written,
/// unnormalised; the operations that need a unit rotation normalise their inputs where it matters.
/// </summary>
/// <remarks>
/// Euler angles are degrees applied about z, then x, then y (so <c>Euler(x, y, z) = Y · X · Z</c>) and
/// read back in [0, 360). With the ordinary Hamilton product a positive angle about +y turns +z toward +x,
/// which is what a left-handed world with +x right and +z forward expects.
/// </remarks>
public struct Quat : IEquatable<Quat>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quat(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quat identity => new(0, 0, 0, 1);

    public readonly float Norm
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z + w * w);
    }

    /// <summary>This rotation scaled to unit length; identity for a zero quaternion.</summary>
    public readonly Quat normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            float n = Norm;
            return n > 1e-12f ? new Quat(x / n, y / n, z / n, w / n) : identity;
        }
    }

    public readonly bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector (the quaternion is taken as a unit rotation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vec3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The inverse rotation: the conjugate divided by the squared norm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat Inverse(Quat q)
    {
        float n2 = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n2 < 1e-20f) return identity;
        return new Quat(-q.x / n2, -q.y / n2, -q.z / n2, q.w / n2);
    }

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 a = axis.normalized;
        if (a.sqrMagnitude < 0.5f) return identity;
        float h = degrees * MathUtil.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quat(a.x * s, a.y * s, a.z * s, MathF.Cos(h));
    }

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quat Euler(float xDeg, float yDeg, float zDeg)
    {
        float hx = xDeg * MathUtil.Deg2Rad * 0.5f, hy = yDeg * MathUtil.Deg2Rad * 0.5f, hz = zDeg * MathUtil.Deg2Rad * 0.5f;
        var qx = new Quat(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quat(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quat(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public static Quat Euler(Vec3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>Euler angles in degrees, each in [0, 360), such that <c>Euler(result)</c> is this rotation.</summary>
    public readonly Vec3 eulerAngles
    {
        get
        {
            Quat q = normalized;
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            float sx = System.Math.Clamp(-m12, -1f, 1f);
            float ax = MathF.Asin(sx);
            float ay, az;
            if (MathF.Abs(sx) < 0.99999f)
            {
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z);
                float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ay = MathF.Atan2(m02, m22);
                az = MathF.Atan2(m10, m11);
            }
            else
            {
                float m20 = 2f * (q.x * q.z - q.w * q.y);
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                ay = MathF.Atan2(-m20, m00);
                az = 0f;
            }
            return new Vec3(
                MathUtil.Repeat360(ax * MathUtil.Rad2Deg),
                MathUtil.Repeat360(ay * MathUtil.Rad2Deg),
                MathUtil.Repeat360(az * MathUtil.Rad2Deg));
        }
    }

    /// <summary>
    /// The rotation whose forward (+z) points along <paramref name="forward"/> and whose up is as close as possible
    /// to <paramref name="up"/>. A zero forward gives identity; a forward along up keeps the nearest valid up.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.normalized;
        if (f.sqrMagnitude < 0.5f) return identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.sqrMagnitude < 1e-10f)
        {
            // Forward is parallel to up: the rotation that takes +z onto forward is the honest answer.
            return FromToRotation(Vec3.forward, f);
        }
        r = r.normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    /// <summary>The rotation whose local x, y, z axes are the given orthonormal columns.</summary>
    public static Quat FromBasis(Vec3 right, Vec3 up, Vec3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.normalized, b = to.normalized;
        if (a.sqrMagnitude < 0.5f || b.sqrMagnitude < 0.5f) return identity;
        float d = Vec3.Dot(a, b);
        if (d < -0.999999f)
        {
            Vec3 axis = Vec3.Cross(Vec3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vec3.Cross(Vec3.up, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        return new Quat(c.x, c.y, c.z, 1f + d).normalized;
    }

    /// <summary>Normalised linear blend along the shorter arc; the fraction is clamped to [0, 1].</summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = MathUtil.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        return new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }

    /// <summary>Spherical blend along the shorter arc; the fraction is clamped to [0, 1].</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = MathUtil.Clamp01(t);
        a = a.normalized;
        b = b.normalized;
        float d = Dot(a, b);
        if (d < 0f)
        {
            b = new Quat(-b.x, -b.y, -b.z, -b.w);
            d = -d;
        }
        if (d > 0.9995f) return Lerp(a, b, t);
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>Angle between two rotations in degrees: twice the arc cosine of |dot|.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public readonly bool Equals(Quat other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public static bool operator ==(Quat a, Quat b) => a.Equals(b);
    public static bool operator !=(Quat a, Quat b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.####}, {y:0.####}, {z:0.####}, {w:0.####})");
}
