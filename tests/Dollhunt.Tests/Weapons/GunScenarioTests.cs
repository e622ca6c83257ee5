using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Ragdoll;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Monster;

namespace Dollhunt.Tests.Weapons;

/// <summary>Arena 1 on the doll side: the player steers the doll into a gun pickup and then at the monster.</summary>
public class GunScenarioTests
{
    /// <summary>
    /// Holds the stick the way a player would to walk toward <paramref name="goal"/>: the doll turns to the camera's
    /// heading plus the stick's angle (x right, y up on the stick).
    /// </summary>
    private static void SteerToward(DollSideArena a, Vec3 goal)
    {
        APRController doll = a.Player;
        Vec3 d = goal - doll.Root.transform.position;
        float cameraYaw = doll.dollCamera.transform.eulerAngles.y * MathF.PI / 180f;
        float turn = MathF.Atan2(d.x, d.z) - cameraYaw;
        a.Host.Input.joystickHorizontal = MathF.Sin(turn);
        a.Host.Input.joystickVertical = MathF.Cos(turn);
        a.Host.Input.axesHeld = true;
    }

    [Fact]
    public void The_doll_walks_into_a_gun_pickup_and_its_burst_wears_the_monster_down()
    {
        var a = new DollSideArena();
        GameObject pickup = a.Scene.FindByPath("/GunPickups/GunPickupSouthEast")!;
        MonsterHealthCanvas health = a.Scene.FindObjectOfType<MonsterHealthCanvas>()!;
        GunController gun = a.Player.gunController!;

        Assert.True(a.RunUntil(() =>
        {
            SteerToward(a, pickup.transform.position);
            return !pickup.activeSelf;
        }, 15f), $"the doll never reached the pickup; its root is at {a.Player.Root.transform.position}");
        Assert.True(a.Player.gun!.activeSelf);
        Assert.True(gun.Shooting);

        a.RunUntil(() =>
        {
            SteerToward(a, a.Monster.transform.position);
            return !gun.Shooting;
        }, 6f);

        float fill = health.monsterHealthBar!.fillAmount;
        Assert.True(fill <= 0.6f + 1e-4f, $"the burst left the monster at {fill}");
        Assert.True(gun.Bullets.Count <= gun.poolSize);
        Assert.True(gun.ShotsFired > gun.Bullets.Count, "every shot made a new bullet");
    }
}
