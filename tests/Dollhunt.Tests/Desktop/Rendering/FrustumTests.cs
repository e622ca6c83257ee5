using System.Numerics;
using Dollhunt.Desktop.Rendering;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Desktop.Rendering;

/// <summary>The renderer's culling keeps every sphere that reaches into the view and drops the ones wholly outside.</summary>
public sealed class FrustumTests
{
    // A camera at the origin looking down -z with a right-angle view: the side planes are x = ±z and y = ±z.
    private static Frustum View()
    {
        var frustum = new Frustum();
        frustum.Set(ViewMath.Perspective(90f, 1f, 0.1f, 100f));
        return frustum;
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 1f, true)] // straight ahead
    [InlineData(0f, 0f, 10f, 1f, false)] // behind the camera
    [InlineData(0f, 0f, -102f, 1f, false)] // past the far plane
    [InlineData(0f, 0f, -100.5f, 1f, true)] // reaching back over the far plane
    [InlineData(11f, 0f, -10f, 1f, true)] // centre outside the right plane, reaching in
    [InlineData(11f, 0f, -10f, 0.5f, false)] // the same, too small to reach in
    [InlineData(0f, -11f, -10f, 0.5f, false)] // below the bottom plane
    [InlineData(-10.5f, 0f, -10f, 1f, true)] // centre just outside the left plane, reaching in
    public void A_sphere_is_kept_when_it_reaches_inside_every_plane(float x, float y, float z, float radius, bool kept)
    {
        Assert.Equal(kept, View().Contains(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Setting_a_new_view_replaces_the_old_planes()
    {
        Frustum frustum = View();
        var behind = new Vector3(0, 0, 10);
        Assert.False(frustum.Contains(behind, 1f));
        // Turned round: the camera now looks down +z.
        Mat4 turn = Mat4.Identity;
        turn.M00 = -1f;
        turn.M22 = -1f;
        frustum.Set(ViewMath.Perspective(90f, 1f, 0.1f, 100f) * turn);
        Assert.True(frustum.Contains(behind, 1f));
        Assert.False(frustum.Contains(new Vector3(0, 0, -10), 1f));
    }
}
