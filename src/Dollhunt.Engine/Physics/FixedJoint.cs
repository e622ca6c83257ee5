namespace Dollhunt.Engine.Physics;

/// <summary>Holds this body rigidly to <see cref="Joint.connectedBody"/> in the pose they had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
}
