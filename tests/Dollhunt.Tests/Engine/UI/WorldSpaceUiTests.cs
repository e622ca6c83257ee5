/*
 * Checks user interface placed in the world, such as a health bar over a monster. One test runs a
 * scene and compares the bar's position and rotation with its target and the camera; the other
 * calls the screen rectangle calculation directly.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.UI;

namespace Dollhunt.Tests.Engine.UI;

public sealed class WorldSpaceUiTests
{
    [Fact]
    public void Follows_its_target_with_the_offset_and_copies_the_camera_orientation()
    {
        var t = new UiTestScene();
        GameObject cam = t.Scene.CreateObject("Camera");
        cam.Transform.Position = new Vec3(0, 5, -10);
        cam.Transform.Rotation = Quat.Euler(20, 30, 0);
        // The bar is given only a target and an offset, so it has to find this camera by itself.
        cam.AddComponent<Camera>();
        GameObject monster = t.Scene.CreateObject("Monster");
        monster.Transform.Position = new Vec3(3, 0, 4);
        GameObject bar = t.Scene.CreateObject("HealthBar");
        WorldSpaceUi ui = bar.AddComponent<WorldSpaceUi>();
        ui.Target = monster.Transform;
        ui.Offset = new Vec3(0, 4, 0);
        t.Start();

        // Moving the target after Start shows that the bar follows it from frame to frame, not
        // just at creation.
        monster.Transform.Position = new Vec3(5, 0, 6);
        t.Host.Step(1f / 60f);

        Assert.True(Vec3.Approximately(bar.Transform.Position, new Vec3(5, 4, 6)), bar.Transform.Position.ToString());
        float angle = Quat.Angle(bar.Transform.Rotation, cam.Transform.Rotation);
        Assert.True(angle < 0.2f, $"angle {angle}"); // acos near 1 leaves float noise of a few hundredths of a degree
    }

    [Fact]
    public void Its_rectangle_is_centred_on_the_projected_point_and_scaled_with_the_screen()
    {
        var ui = new WorldSpaceUi { Size = new Vec2(240, 30) };
        UiRect r = ui.GetScreenRect(new Vec2(640, 500), 10f, 1280, 720, out float scale);
        // The scale is 720 / 1080 = 2/3, so the width of 240 becomes 160.
        Assert.Equal(2f / 3f, scale, 4);
        Assert.Equal(160f, r.Width, 3);
        Assert.Equal(new Vec2(640, 500), r.Center);
    }
}
