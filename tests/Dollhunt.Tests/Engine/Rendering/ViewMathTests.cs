/*
 * Projects points through known cameras and compares the pixels with values worked out by hand,
 * then checks the matrices and rotations that carry world space into render space. Most cases
 * share one camera at the origin looking along +z, with a 60 degree view on a 1280x720 screen, so
 * the screen centre is (640, 360). The expected signs fix the handedness: a flipped axis in
 * ViewMath shows up here as a point on the wrong side.
 */
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Rendering;

/// <summary>Pins the left-handed world as the renderer shows it: +x right, +y up, +z forward.</summary>
public sealed class ViewMathTests
{
    private const int W = 1280, H = 720;
    private static readonly CameraView Identity = new(Vec3.Zero, Quat.Identity, 60f, 0.1f, 500f, W / (float)H);

    [Fact]
    public void A_point_to_the_right_in_front_of_an_identity_camera_is_right_of_the_screen_centre()
    {
        Assert.True(ViewMath.WorldToScreen(Identity, new Vec3(1, 0, 5), W, H, out Vec2 p, out float depth));
        // Half the view's width at depth 5 is 5·tan(30°)·16/9, about 5.13, so one unit right lands
        // near x = 640 + 640/5.13, about 765.
        Assert.True(p.X > W / 2f + 1f, $"x = {p.X}");
        Assert.Equal(H / 2f, p.Y, 2);
        Assert.Equal(5f, depth, 3);
    }

    [Fact]
    public void A_point_above_in_front_of_an_identity_camera_is_above_the_screen_centre()
    {
        // Screen positions have a bottom-left origin: above means a larger y.
        Assert.True(ViewMath.WorldToScreen(Identity, new Vec3(0, 1, 5), W, H, out Vec2 p, out _));
        Assert.True(p.Y > H / 2f + 1f, $"y = {p.Y}");
        Assert.Equal(W / 2f, p.X, 2);
    }

    [Fact]
    public void Points_behind_the_camera_do_not_project()
    {
        Assert.False(ViewMath.WorldToScreen(Identity, new Vec3(0, 0, -5), W, H, out _, out _));
    }

    [Fact]
    public void The_projection_matches_the_field_of_view()
    {
        // At depth 5 the top of a 60 degree view is 5·tan(30°) up.
        float top = 5f * MathF.Tan(MathF.PI / 6f);
        ViewMath.WorldToScreen(Identity, new Vec3(0, top, 5), W, H, out Vec2 p, out _);
        // The origin is at the bottom left, so the top edge is y = 720 and not 0.
        Assert.Equal(H, p.Y, 1);
    }

    [Fact]
    public void A_camera_turned_right_by_90_degrees_sees_world_plus_x_ahead_and_plus_z_on_its_left()
    {
        var view = new CameraView(Vec3.Zero, Quat.Euler(0, 90, 0), 60f, 0.1f, 500f, W / (float)H);
        Assert.True(ViewMath.WorldToScreen(view, new Vec3(5, 0, 0), W, H, out Vec2 ahead, out _));
        Assert.Equal(W / 2f, ahead.X, 1);
        // Facing +x, the camera has +z on its left: one unit of z at depth 5 gives x near 515.
        Assert.True(ViewMath.WorldToScreen(view, new Vec3(5, 0, 1), W, H, out Vec2 left, out _));
        Assert.True(left.X < W / 2f - 1f);
    }

    [Fact]
    public void The_model_matrix_mirrors_z_and_keeps_a_positive_determinant()
    {
        Mat4 m = ViewMath.Model(new Vec3(1, 2, 3), Quat.Euler(10, 40, 70), new Vec3(1, 2, 3));
        Assert.Equal(-3f, m.M23, 5);
        // Determinant of the upper 3x3 part, expanded along its first row. The scale (1, 2, 3)
        // gives it a size of 6; mirroring one side alone would make it -6.
        float det = m.M00 * (m.M11 * m.M22 - m.M12 * m.M21) - m.M01 * (m.M10 * m.M22 - m.M12 * m.M20) + m.M02 * (m.M10 * m.M21 - m.M11 * m.M20);
        Assert.True(det > 0, "a mirrored pose stays a proper rotation, so front faces keep their winding");
        // Local +z of an unrotated object is world +z, which render space mirrors.
        Mat4 plain = ViewMath.Model(Vec3.Zero, Quat.Identity, Vec3.One);
        // The last input, w = 0, makes this a direction, so translation plays no part.
        plain.Transform(0, 0, 1, 0, out _, out _, out float z, out _);
        Assert.Equal(1f, z, 5);
    }

    [Fact]
    public void A_world_rotation_maps_to_the_mirrored_rotation_in_render_space()
    {
        Quat q = Quat.Euler(15, 35, 50);
        Vec3 v = new(0.3f, -0.4f, 0.8f);
        Vec3 world = q * v;
        // Rotating and then converting must equal converting both and then rotating.
        Vec3 mirrored = ViewMath.ToRender(q) * ViewMath.ToRender(v);
        Assert.True(Vec3.Approximately(ViewMath.ToRender(world), mirrored));
    }
}
