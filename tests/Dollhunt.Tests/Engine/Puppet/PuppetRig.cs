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
        Host.Time.physicsStepTime = Step;
        Scene = Host.CreateScene("puppet");

        GameObject ground = Scene.CreateObject("Ground");
        ground.transform.position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vec3(40, 1, 40);

        Skeleton = Scene.CreateObject("Skeleton").transform;
        UpperBone = Scene.CreateObject("Upper", Skeleton).transform;
        UpperBone.localPosition = new Vec3(0, 2f, 0);
        LowerBone = Scene.CreateObject("Lower", UpperBone).transform;
        LowerBone.localPosition = new Vec3(0, -0.2f, 0);

        Transform body = Scene.CreateObject("Body").transform;
        GameObject upper = Scene.CreateObject("UpperPart", body);
        upper.transform.position = new Vec3(0, 2f, 0);
        Upper = upper.AddComponent<RigidBody>();
        Upper.mass = 10f;
        Upper.useGravity = gravity;
        Upper.angularDrag = 1f;
        upper.AddComponent<BoxCollider>().size = new Vec3(0.4f, 0.4f, 0.3f);

        GameObject lower = Scene.CreateObject("LowerPart", body);
        lower.transform.SetPositionAndRotation(new Vec3(0, 1.8f, 0), Quat.Euler(0, lowerYawInBone, 0));
        Lower = lower.AddComponent<RigidBody>();
        Lower.mass = 5f;
        Lower.useGravity = gravity;
        Lower.angularDrag = 1f;
        CapsuleCollider arm = lower.AddComponent<CapsuleCollider>();
        arm.radius = 0.08f;
        arm.height = 0.6f;
        arm.center = new Vec3(0, -0.3f, 0);
        Joint = lower.AddComponent<ConfigurableJoint>();
        Joint.connectedBody = Upper;
        Joint.xMotion = Joint.yMotion = Joint.zMotion = JointMotion.Locked;

        Puppet = Scene.CreateObject("Puppet").AddComponent<MusclePuppet>();
        Puppet.muscles.Add(new Muscle { target = UpperBone, body = Upper, rotationPinWeight = 1f });
        Puppet.muscles.Add(new Muscle { target = LowerBone, body = Lower });
    }

    public Muscle UpperMuscle => Puppet.muscles[0];
    public Muscle LowerMuscle => Puppet.muscles[1];

    public PuppetRig Live()
    {
        Scene.GoLive();
        return this;
    }

    /// <summary>Distance from a part's origin to where the animation puts it now.</summary>
    public float PositionError(Muscle m)
    {
        Assert.True(Puppet.TryGetTargetPose(m, out Vec3 p, out _));
        return Vec3.Distance(m.body!.position, p);
    }

    /// <summary>Degrees between a part's rotation and the one the animation gives it now.</summary>
    public float RotationError(Muscle m)
    {
        Assert.True(Puppet.TryGetTargetPose(m, out _, out Quat q));
        return Quat.Angle(m.body!.rotation, q);
    }

    public void AssertFinite()
    {
        foreach (RigidBody rb in new[] { Upper, Lower })
        {
            Assert.True(rb.position.IsFinite && rb.rotation.IsFinite && rb.velocity.IsFinite && rb.angularVelocity.IsFinite,
                $"{rb.name} is not finite: {rb.position} {rb.rotation} {rb.velocity}");
        }
    }
}
