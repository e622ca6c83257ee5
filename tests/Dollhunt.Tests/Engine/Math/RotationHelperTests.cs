/*
 * Pins down the conventions of Quat and Vec3: angles in degrees, the order of Euler turns, clamped
 * blends, and exact versus approximate equality. Rotations are mostly compared by the direction
 * they give a vector or by the angle between them, because a quaternion and its negation describe
 * the same rotation and a component check would tell them apart.
 */
using Dollhunt.Engine.Math;

namespace Dollhunt.Tests.Engine.Math;

public class RotationHelperTests
{
    /// <summary>
    /// The tolerance bounds the length of the difference vector, not each component on its own.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).Magnitude < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last case depends on the order: z first takes right onto up, which y leaves alone, while
    /// y first would take right onto back, which z leaves alone.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> EulerCases => new()
    {
        // euler degrees, a local direction, where it points in the world
        { new Vec3(0, 90, 0), Vec3.Forward, Vec3.Right },
        { new Vec3(0, -90, 0), Vec3.Forward, Vec3.Left },
        { new Vec3(90, 0, 0), Vec3.Forward, Vec3.Down },
        { new Vec3(0, 0, 90), Vec3.Right, Vec3.Up },
        // z, then x, then y: x turns up onto forward, then y turns forward onto right
        { new Vec3(90, 90, 0), Vec3.Up, Vec3.Right },
        { new Vec3(0, 90, 90), Vec3.Right, Vec3.Up },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_about_z_then_x_then_y(Vec3 euler, Vec3 local, Vec3 world) =>
        Near(world, Quat.Euler(euler) * local);

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(45, 300, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(89, 180, 10)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        Vec3 back = Quat.Euler(x, y, z).EulerAngles;
        // The upper bound lies just under 360, so a full turn has to read back as 0.
        foreach (float a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Compares rotations and not the three numbers, as different Euler triples can describe
        // one rotation.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(back)) < 0.1f, $"read back {back}");
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, -1)]
    [InlineData(0.3f, 0.5f, -0.8f)]
    public void Look_rotation_points_forward_along_the_vector_with_up_kept_up(float x, float y, float z)
    {
        var f = new Vec3(x, y, z);
        Quat q = Quat.LookRotation(f);
        Near(f.Normalized, q * Vec3.Forward);
        Assert.True((q * Vec3.Up).Y > 0f);
        // The forward check leaves roll open; this one fixes it. For f = (0, 0, 1), up cross f is
        // (1, 0, 0), which is right.
        Near(Vec3.Cross(Vec3.Up, f).Normalized, q * Vec3.Right);
    }

    [Fact]
    public void Look_rotation_of_degenerate_vectors_is_a_valid_rotation()
    {
        Assert.Equal(Quat.Identity, Quat.LookRotation(Vec3.Zero));
        // Looking straight up makes the cross product with up zero, so no right direction follows
        // from it. Only a finite result and the forward direction are checked, and roll is left
        // open.
        Quat straightUp = Quat.LookRotation(Vec3.Up);
        Assert.True(straightUp.IsFinite);
        Near(Vec3.Up, straightUp * Vec3.Forward);
    }

    [Fact]
    public void Normalised_blend_takes_the_shorter_arc_and_clamps_its_fraction()
    {
        Quat a = Quat.Euler(0, 10, 0);
        Quat b = Quat.Euler(0, 50, 0);
        // The same rotation as b with every sign reversed. A blend that did not allow for the sign
        // would go the long way round and miss the midpoint of 30 degrees.
        Quat bFlipped = new(-b.X, -b.Y, -b.Z, -b.W);
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), Quat.Lerp(a, bFlipped, 0.5f)) < 0.5f);
        // A fraction of 7 acts as 1 and gives b; -3 acts as 0 and gives a.
        Assert.True(Quat.Angle(b, Quat.Lerp(a, b, 7f)) < 1e-3f);
        Assert.True(Quat.Angle(a, Quat.Lerp(a, b, -3f)) < 1e-3f);
        Assert.Equal(1f, Quat.Lerp(a, b, 0.3f).Norm, 4);
    }

    [Fact]
    public void Spherical_blend_moves_at_constant_angular_rate()
    {
        Quat a = Quat.Identity;
        Quat b = Quat.Euler(0, 160, 0);
        // A quarter of 160 degrees is 40. A normalised linear blend would reach only about 34.5
        // here, so this tells the two blends apart.
        Assert.Equal(40f, Quat.Angle(a, Quat.Slerp(a, b, 0.25f)), 2);
        Assert.Equal(120f, Quat.Angle(a, Quat.Slerp(a, b, 0.75f)), 2);
    }

    /// <summary>
    /// A yaw of 270 has w = cos 135°, about -0.707. The absolute value leads to 45 degrees, doubled
    /// to 90, which is the shorter way round.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 90)]
    [InlineData(180, 180)]
    [InlineData(270, 90)]
    public void Angle_between_rotations_is_twice_the_arc_cosine_of_the_absolute_dot(float yaw, float expected) =>
        Assert.Equal(expected, Quat.Angle(Quat.Identity, Quat.Euler(0, yaw, 0)), 2);

    [Fact]
    public void Inverse_of_a_raw_quaternion_undoes_it()
    {
        // The squared length is 1.5² + 1 = 3.25, so the conjugate alone would give a product with
        // w = 3.25 and not the identity.
        var raw = new Quat(1.5f, 0, 0, 1);
        Quat product = raw * Quat.Inverse(raw);
        Assert.True(Quat.Angle(Quat.Identity, product) < 1e-3f);
    }

    [Fact]
    public void Position_blend_clamps_and_only_the_approximate_comparison_has_a_tolerance()
    {
        var p = new Vec3(0, 0, 0);
        var goal = new Vec3(10, 0, 0);
        Near(new Vec3(2.5f, 0, 0), Vec3.Lerp(p, goal, 0.25f));
        Near(goal, Vec3.Lerp(p, goal, 2f));

        var a = new Vec3(1, 1, 1);
        // The gap of about 5e-6 falls within the default tolerance, and the 1e-4 used below falls
        // outside it.
        var close = new Vec3(1, 1, 1.000005f);
        Assert.True(Vec3.Approximately(a, close));
        Assert.False(Vec3.Approximately(a, new Vec3(1, 1, 1.0001f)));
        Assert.True(Vec3.Approximately(a, new Vec3(1, 1, 1.0001f), 1e-3f));
        // == and Equals are exact and agree, so a Vec3 behaves as a dictionary key.
        Assert.False(a == close);
        Assert.False(a.Equals(close));
        Assert.True(a == new Vec3(1, 1, 1));
        Assert.Equal(a.GetHashCode(), new Vec3(1, 1, 1).GetHashCode());
        var set = new HashSet<Vec3> { a, close };
        Assert.Equal(2, set.Count);
    }
}
