using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Animation;

/// <summary>A pose buffer: one local rotation and position per bone of a controller, with flags for what is set.</summary>
public sealed class Pose
{
    public Pose(int bones)
    {
        Rotations = new Quat[bones];
        Positions = new Vec3[bones];
        HasRotation = new bool[bones];
        HasPosition = new bool[bones];
    }

    public Quat[] Rotations { get; }
    public Vec3[] Positions { get; }
    public bool[] HasRotation { get; }
    public bool[] HasPosition { get; }

    public void Clear()
    {
        Array.Clear(HasRotation);
        Array.Clear(HasPosition);
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        Array.Copy(other.Positions, Positions, Positions.Length);
        Array.Copy(other.HasRotation, HasRotation, HasRotation.Length);
        Array.Copy(other.HasPosition, HasPosition, HasPosition.Length);
    }
}
