using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// A joint whose linear and angular freedoms are each locked, limited or free, with angular drives toward a
/// target rotation. Joint space is the body's local frame.
/// </summary>
/// <remarks>
/// A target rotation q pulls this body's rotation relative to the connected body (or the world) toward
/// <c>start · normalise(q)⁻¹</c>, where start is that relative rotation when the joint was made. Targets are
/// kept exactly as written; only the drive normalises them.
/// </remarks>
public sealed class ConfigurableJoint : Joint
{
    public JointMotion xMotion = JointMotion.Free;
    public JointMotion yMotion = JointMotion.Free;
    public JointMotion zMotion = JointMotion.Free;
    public JointMotion angularXMotion = JointMotion.Free;
    public JointMotion angularYMotion = JointMotion.Free;
    public JointMotion angularZMotion = JointMotion.Free;

    /// <summary>Metres the pivot may move from its start when a linear motion is limited.</summary>
    public SoftJointLimit linearLimit;

    /// <summary>Degrees about the joint's x axis (the body's local x).</summary>
    public SoftJointLimit lowAngularXLimit = new(-45f);
    public SoftJointLimit highAngularXLimit = new(45f);
    /// <summary>Degrees either way about y and z.</summary>
    public SoftJointLimit angularYLimit = new(45f);
    public SoftJointLimit angularZLimit = new(45f);

    private AngularDrive _angularXDrive;
    private AngularDrive _angularYZDrive;
    private Quat _targetRotation = Quat.identity;

    /// <summary>The drive about the joint's x axis, read and written as a whole value.</summary>
    public AngularDrive angularXDrive
    {
        get => _angularXDrive;
        set => _angularXDrive = value;
    }

    /// <summary>The drive about the joint's y and z axes, read and written as a whole value.</summary>
    public AngularDrive angularYZDrive
    {
        get => _angularYZDrive;
        set => _angularYZDrive = value;
    }

    /// <summary>The raw target rotation as written.</summary>
    public Quat targetRotation
    {
        get => _targetRotation;
        set => _targetRotation = value;
    }
}
