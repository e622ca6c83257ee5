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
        cam.transform.position = new Vec3(0, 5, -10);
        cam.transform.rotation = Quat.Euler(20, 30, 0);
        cam.AddComponent<Camera>();
        GameObject monster = t.Scene.CreateObject("Monster");
        monster.transform.position = new Vec3(3, 0, 4);
        GameObject bar = t.Scene.CreateObject("HealthBar");
        WorldSpaceUi ui = bar.AddComponent<WorldSpaceUi>();
        ui.target = monster.transform;
        ui.offset = new Vec3(0, 4, 0);
        t.Start();

        monster.transform.position = new Vec3(5, 0, 6);
        t.Host.Step(1f / 60f);

        Assert.True(Vec3.Approximately(bar.transform.position, new Vec3(5, 4, 6)), bar.transform.position.ToString());
        float angle = Quat.Angle(bar.transform.rotation, cam.transform.rotation);
        Assert.True(angle < 0.2f, $"angle {angle}"); // acos near 1 leaves float noise of a few hundredths of a degree
    }

    [Fact]
    public void Its_rectangle_is_centred_on_the_projected_point_and_scaled_with_the_screen()
    {
        var ui = new WorldSpaceUi { size = new Vec2(240, 30) };
        UiRect r = ui.GetScreenRect(new Vec2(640, 500), 10f, 1280, 720, out float scale);
        Assert.Equal(2f / 3f, scale, 4);
        Assert.Equal(160f, r.Width, 3);
        Assert.Equal(new Vec2(640, 500), r.Center);
    }
}
