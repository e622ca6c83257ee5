using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Animation;

/// <summary>Keys of one bone: local rotations and, optionally, local positions, each sorted by time (seconds).</summary>
public sealed class BoneTrack
{
    public BoneTrack(string path, float[] rotationTimes, Quat[] rotations, float[] positionTimes, Vec3[] positions)
    {
        Path = path;
        RotationTimes = rotationTimes;
        Rotations = rotations;
        PositionTimes = positionTimes;
        Positions = positions;
    }

    /// <summary>Slash-separated path of the bone from the animated object, e.g. "Hips/Spine/Chest".</summary>
    public string Path { get; }
    public float[] RotationTimes { get; }
    public Quat[] Rotations { get; }
    public float[] PositionTimes { get; }
    public Vec3[] Positions { get; }

    /// <summary>Index of the bone in its controller's bone list (set when the controller is built).</summary>
    public int Bone { get; internal set; }

    public bool HasRotation => Rotations.Length > 0;
    public bool HasPosition => Positions.Length > 0;
}
