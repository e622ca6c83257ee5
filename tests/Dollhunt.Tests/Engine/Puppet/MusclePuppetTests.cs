/*
 * Checks how a puppet's parts follow a skeleton, on a two-part rig in a headless host. A test sets
 * up the puppet, moves the bones by hand in place of an animator, steps the host, and compares
 * each part with the pose its bone gives it at that moment. Settings meant to hold from the start
 * go in before Live. The cases cover pinned following, kinematic placement, death and revival, pin
 * falloff, muscles alone, rough input and part tags.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;

namespace Dollhunt.Tests.Engine.Puppet;

public class MusclePuppetTests
{
    /// <summary>
    /// Runs a skeleton that walks along +x at 2 m/s and swings its lower bone, and returns the worst part error after a
    /// settling second, measured when the animation has moved and the body has not stepped yet.
    /// </summary>
    private static float WorstFollowError(float pinWeight, float frameTime)
    {
        PuppetRig rig = new PuppetRig().Live();
        rig.Puppet.PinWeight = pinWeight;
        float worst = 0f;
        float t = 0f;
        while (t < 3f)
        {
            // The pose comes straight from t, so the skeleton follows the same path at any frame
            // time. Measuring before Step counts this frame's move too: at 0.02 s the skeleton has
            // just gone 2 · 0.02 = 4 cm ahead.
            rig.Skeleton.Position = new Vec3(2f * t, 0, 0);
            rig.LowerBone.LocalRotation = Quat.Euler(30f * MathF.Sin(2f * MathF.PI * t), 0, 0);
            if (t > 1f)
                worst = MathF.Max(worst, MathF.Max(rig.PositionError(rig.UpperMuscle), rig.PositionError(rig.LowerMuscle)));
            rig.Host.Step(frameTime);
            t += frameTime;
            rig.AssertFinite();
        }
        return worst;
    }

    [Theory]
    [InlineData(PuppetRig.Step)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Active_body_follows_a_moving_animation_and_a_stronger_pin_tracks_tighter(float frameTime)
    {
        float full = WorstFollowError(1f, frameTime);
        float weak = WorstFollowError(0.1f, frameTime);

        // A fixed step sees the animation at most one step late: 4 cm at 2 m/s.
        Assert.True(full < 0.05f, $"fully pinned parts strayed {full:0.000} m from the animation");
        // The ratio shows that the pin does the tracking: if PinWeight had no effect, both runs
        // would stray alike and the first check could still pass.
        Assert.True(weak > full * 3f, $"pin weight 0.1 strayed {weak:0.000} m, weight 1 {full:0.000} m");
    }

    [Fact]
    public void Kinematic_mode_places_every_part_exactly_on_the_animation()
    {
        PuppetRig rig = new PuppetRig().Live();
        rig.Puppet.Mode = MusclePuppetMode.Kinematic;
        for (int frame = 0; frame < 120; frame++)
        {
            float t = frame * PuppetRig.Step;
            // The pose is set before the step and compared after it with the same bones, so a lag
            // of one frame fails: in 0.02 s the skeleton moves 6 cm along x, far over the 1 mm
            // limit.
            rig.Skeleton.SetPositionAndRotation(new Vec3(3f * t, 0.5f * t, -t), Quat.Euler(0, 90f * t, 10f * t));
            rig.LowerBone.LocalRotation = Quat.Euler(60f * MathF.Sin(3f * t), 20f * t, 0);
            rig.Host.Step(PuppetRig.Step);

            Assert.True(rig.Upper.IsKinematic && rig.Lower.IsKinematic);
            foreach (Muscle m in rig.Puppet.Muscles)
            {
                Assert.True(rig.PositionError(m) < 1e-3f, $"frame {frame}: {m.Body!.Name} is {rig.PositionError(m):0.0000} m off");
                Assert.True(rig.RotationError(m) < 0.2f, $"frame {frame}: {m.Body!.Name} is {rig.RotationError(m):0.00}° off");
            }
        }
    }

    [Fact]
    public void Dead_puppet_falls_and_lies_then_alive_again_it_returns_to_the_animation()
    {
        PuppetRig rig = new PuppetRig().Live();
        rig.Puppet.Mode = MusclePuppetMode.Kinematic;
        rig.Host.Run(0.5f, PuppetRig.Step);

        // Mode is still Kinematic here, so the checks below also show that death overrides it: the
        // parts turn dynamic and the joint's springs drop to zero.
        rig.Puppet.State = MusclePuppetState.Dead;
        rig.Host.Run(4f, PuppetRig.Step);
        rig.AssertFinite();
        Assert.False(rig.Upper.IsKinematic || rig.Lower.IsKinematic);
        Assert.Equal(0f, rig.Joint.AngularXDrive.PositionSpring);
        Assert.Equal(0f, rig.Joint.AngularYZDrive.PositionSpring);
        foreach (RigidBody part in new[] { rig.Upper, rig.Lower })
        {
            Assert.True(part.WorldCenterOfMass.Y < 0.45f, $"{part.Name} did not fall: centre at {part.WorldCenterOfMass}");
            Assert.True(part.Velocity.Magnitude < 0.2f, $"{part.Name} is still moving at {part.Velocity.Magnitude:0.00} m/s");
        }

        rig.Puppet.State = MusclePuppetState.Alive;
        // Kinematic mode would place the parts on their bones outright; Active makes them come
        // back from the ground by pins and muscles.
        rig.Puppet.Mode = MusclePuppetMode.Active;
        rig.Host.Run(3f, PuppetRig.Step);
        rig.AssertFinite();
        Assert.True(rig.PositionError(rig.UpperMuscle) < 0.05f, $"upper part is {rig.PositionError(rig.UpperMuscle):0.000} m from its bone");
        Assert.True(rig.PositionError(rig.LowerMuscle) < 0.05f, $"lower part is {rig.PositionError(rig.LowerMuscle):0.000} m from its bone");
        Assert.True(rig.Joint.AngularXDrive.PositionSpring > 0f);
    }

    /// <summary>
    /// One tick after the pin sees a resting bone <paramref name="distance"/> away, a weightless, unjointed part moves at
    /// reach · pinPower · distance, reach = 1 / (1 + falloff · distance²), whatever its mass.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(5f, 0.2f, 1f)]
    [InlineData(5f, 0.5f, 1f)]
    [InlineData(5f, 1f, 50f)]
    [InlineData(10f, 0.3f, 50f)]
    [InlineData(0.08f, 1.5f, 10f)]
    public void Pin_pull_weakens_with_distance_by_the_falloff(float falloff, float distance, float mass)
    {
        var rig = new PuppetRig(gravity: false);
        // Only the pin may act on the upper part, so the lower muscle is removed and its part
        // switched off, which keeps the joint from pulling. LowerMuscle would now index past the
        // end of the list.
        rig.Puppet.Muscles.RemoveAt(1);
        rig.Lower.GameObject.SetActive(false);
        rig.Upper.Mass = mass;
        rig.Upper.AngularDrag = 0f;
        rig.Puppet.PinPower = 10f;
        rig.Puppet.PinDistanceFalloff = falloff;
        rig.Live();
        rig.Host.Step(PuppetRig.Step);

        // The bone jumps while the pin is off, so the next frame sees it at rest away from the part.
        rig.Puppet.PinWeight = 0f;
        rig.Skeleton.Position = new Vec3(distance, 0, 0);
        rig.Host.Step(PuppetRig.Step);
        Assert.Equal(0f, rig.Upper.Velocity.Magnitude, 1e-4f);
        rig.Puppet.PinWeight = 1f;
        rig.Host.Step(PuppetRig.Step);

        // For falloff 5 and distance 0.5 this gives 5 / (1 + 5 · 0.25) = 2.22 m/s, against 5 m/s
        // with falloff 0.
        float expected = 10f * distance / (1f + falloff * distance * distance);
        Assert.Equal(expected, rig.Upper.Velocity.X, expected * 0.01f);
        Assert.Equal(0f, rig.Upper.Velocity.Y, 1e-3f);
    }

    /// <summary>The lower part has no pin: only its muscle turns it to the bone's rotation, however the part sits on its bone.</summary>
    [Theory]
    [InlineData(40f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -50f, 0f)]
    [InlineData(30f, 45f, 0f, 0f)]
    [InlineData(40f, 0f, 0f, 90f)]
    [InlineData(-35f, 20f, 25f, 90f)]
    public void Muscles_drive_the_joint_toward_the_animated_pose(float x, float y, float z, float lowerYawInBone)
    {
        var rig = new PuppetRig(lowerYawInBone, gravity: false);
        // The upper part keeps its position and rotation pins and serves as the base; a pin on the
        // lower part would hide what its muscle does.
        rig.LowerMuscle.PinWeight = 0f;
        rig.Live();
        rig.Host.Run(0.2f, PuppetRig.Step);
        Assert.True(rig.RotationError(rig.LowerMuscle) < 0.5f);

        rig.LowerBone.LocalRotation = Quat.Euler(x, y, z);
        // Taken after the bone turns and before any step, so it is the turn the muscle has to
        // make. Requiring more than 20° keeps the final 2° limit from passing on a pose that
        // hardly changed.
        float before = rig.RotationError(rig.LowerMuscle);
        rig.Host.Run(1.5f, PuppetRig.Step);

        rig.AssertFinite();
        Assert.True(before > 20f);
        Assert.True(rig.RotationError(rig.LowerMuscle) < 2f, $"the lower part is {rig.RotationError(rig.LowerMuscle):0.0}° from its bone");
        Assert.True(rig.RotationError(rig.UpperMuscle) < 2f, $"the upper part was turned {rig.RotationError(rig.UpperMuscle):0.0}°");
    }

    [Fact]
    public void Nothing_goes_to_NaN_under_rough_settings_teleports_and_pauses()
    {
        PuppetRig rig = new PuppetRig().Live();
        var random = new Random(7);
        for (int frame = 0; frame < 600; frame++)
        {
            // Values stay until a later case changes them, so extremes overlap: the 1e7 spring
            // from case 40 is still set when case 10 of the next round raises the pin power to
            // 1e6.
            switch (frame % 60)
            {
                case 0: rig.Skeleton.Position = new Vec3(random.Next(-30, 30), random.Next(0, 6), random.Next(-30, 30)); break;
                case 10: rig.Puppet.PinPower = 1e6f; rig.Puppet.PinDistanceFalloff = 0f; break;
                case 20: rig.Puppet.MuscleSpring = 0f; rig.Puppet.PinWeight = 3f; break;
                case 30: rig.Puppet.State = MusclePuppetState.Dead; break;
                case 35: rig.Puppet.State = MusclePuppetState.Alive; rig.Puppet.Mode = MusclePuppetMode.Kinematic; break;
                case 40: rig.Puppet.Mode = MusclePuppetMode.Active; rig.Puppet.MuscleSpring = 1e7f; rig.Puppet.PinDistanceFalloff = 1e4f; break;
                case 50: rig.Puppet.PinWeight = -1f; rig.Puppet.PinPower = -5f; break;
            }
            rig.LowerBone.LocalRotation = Quat.Euler(random.Next(-180, 180), random.Next(-180, 180), 0);
            // Every seventh frame has zero length, like a pause; the others last 5 to 55 ms,
            // shorter or longer than the 20 ms physics step. As 60 and 7 share no factor, the ten
            // rounds bring each case onto a zero-length frame at least once.
            float frameTime = frame % 7 == 0 ? 0f : (float)(0.005 + random.NextDouble() * 0.05);
            rig.Host.Step(frameTime);
            rig.AssertFinite();
        }
    }

    [Fact]
    public void Parts_colliders_get_the_part_tag_unless_level_data_tagged_them()
    {
        var rig = new PuppetRig();
        // Tags are set before Live because going live hands them out; no frame runs before the
        // checks.
        rig.Puppet.PartTag = "Beast";
        rig.Lower.GameObject.Tag = "Spiky";
        GameObject horn = rig.Scene.CreateObject("Horn", rig.Upper.Transform);
        horn.AddComponent<SphereCollider>().Radius = 0.05f;
        // Unlike Horn, this child has no collider, so it must stay Untagged under the same part.
        GameObject look = rig.Scene.CreateObject("Look", rig.Upper.Transform);
        rig.Live();

        Assert.Equal("Beast", rig.Upper.GameObject.Tag);
        Assert.Equal("Beast", horn.Tag);
        Assert.Equal("Spiky", rig.Lower.GameObject.Tag);
        Assert.Equal("Untagged", look.Tag);
    }

    [Fact]
    public void Without_a_part_tag_the_parts_keep_their_tags()
    {
        var rig = new PuppetRig();
        rig.Live();

        Assert.Equal("Untagged", rig.Upper.GameObject.Tag);
        Assert.Equal("Untagged", rig.Lower.GameObject.Tag);
    }
}
