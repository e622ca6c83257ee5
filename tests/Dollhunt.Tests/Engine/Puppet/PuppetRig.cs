using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;
using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Puppet;

/// <summary>
/// A two-part puppet hanging 2 m above a ground box: an upper block (the root part, no joint) and a lower arm on a
/// ball joint below it, following a two-bone skeleton under <see cref="Skeleton"/>, which tests move like an agent.
/// Parts carry some angular drag, as a level's bodies do, so a limp body comes to rest instead of rolling on.
/// </summary>
internal sealed class PuppetRig
{
    public const float Step = 0.02f;

    public readonly GameHost Host;
    public readonly Scene Scene;
    public readonly Transform Skeleton;
    public readonly Transform UpperBone;
    public readonly Transform LowerBone;
    public readonly RigidBody Upper;
    public readonly RigidBody Lower;
    public readonly ConfigurableJoint Joint;
    public readonly MusclePuppet Puppet;

    /// <param name="lowerYawInBone">Degrees the lower part is turned about y relative to its bone, so its joint axes differ from the bone's.</param>
    public PuppetRig(float lowerYawInBone = 0f, bool gravity = true)
    {
        Host = new GameHost(PreferencesStore.InMemory());
        Host.Time.PhysicsStepTime = Step;
        Scene = Host.CreateScene("puppet");

        GameObject ground = Scene.CreateObject("Ground");
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 40);

        Skeleton = Scene.CreateObject("Skeleton").Transform;
        UpperBone = Scene.CreateObject("Upper", Skeleton).Transform;
        UpperBone.LocalPosition = new Vec3(0, 2f, 0);
        LowerBone = Scene.CreateObject("Lower", UpperBone).Transform;
        LowerBone.LocalPosition = new Vec3(0, -0.2f, 0);

        Transform body = Scene.CreateObject("Body").Transform;
        GameObject upper = Scene.CreateObject("UpperPart", body);
        upper.Transform.Position = new Vec3(0, 2f, 0);
        Upper = upper.AddComponent<RigidBody>();
        Upper.Mass = 10f;
        Upper.UseGravity = gravity;
        Upper.AngularDrag = 1f;
        upper.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.4f, 0.3f);

        GameObject lower = Scene.CreateObject("LowerPart", body);
        lower.Transform.SetPositionAndRotation(new Vec3(0, 1.8f, 0), Quat.Euler(0, lowerYawInBone, 0));
        Lower = lower.AddComponent<RigidBody>();
        Lower.Mass = 5f;
        Lower.UseGravity = gravity;
        Lower.AngularDrag = 1f;
        CapsuleCollider arm = lower.AddComponent<CapsuleCollider>();
        arm.Radius = 0.08f;
        arm.Height = 0.6f;
        arm.Center = new Vec3(0, -0.3f, 0);
        Joint = lower.AddComponent<ConfigurableJoint>();
        Joint.ConnectedBody = Upper;
        Joint.XMotion = Joint.YMotion = Joint.ZMotion = JointMotion.Locked;

        Puppet = Scene.CreateObject("Puppet").AddComponent<MusclePuppet>();
        Puppet.Muscles.Add(new Muscle { Target = UpperBone, Body = Upper, RotationPinWeight = 1f });
        Puppet.Muscles.Add(new Muscle { Target = LowerBone, Body = Lower });
    }

    public Muscle UpperMuscle => Puppet.Muscles[0];
    public Muscle LowerMuscle => Puppet.Muscles[1];

    public PuppetRig Live()
    {
        Scene.GoLive();
        return this;
    }

    /// <summary>Distance from a part's origin to where the animation puts it now.</summary>
    public float PositionError(Muscle m)
    {
        Assert.True(Puppet.TryGetTargetPose(m, out Vec3 p, out _));
        return Vec3.Distance(m.Body!.Position, p);
    }

    /// <summary>Degrees between a part's rotation and the one the animation gives it now.</summary>
    public float RotationError(Muscle m)
    {
        Assert.True(Puppet.TryGetTargetPose(m, out _, out Quat q));
        return Quat.Angle(m.Body!.Rotation, q);
    }

    public void AssertFinite()
    {
        foreach (RigidBody rb in new[] { Upper, Lower })
        {
            Assert.True(rb.Position.IsFinite && rb.Rotation.IsFinite && rb.Velocity.IsFinite && rb.AngularVelocity.IsFinite,
                $"{rb.Name} is not finite: {rb.Position} {rb.Rotation} {rb.Velocity}");
        }
    }
}
