using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Navigation;

/// <summary>A planned path: its corners from the start to the end, world positions on the ground. Reused between queries.</summary>
public sealed class NavPath
{
    internal readonly List<Vec3> CornerList = new(32);

    public IReadOnlyList<Vec3> Corners => CornerList;
    public NavPathStatus Status { get; internal set; }

    /// <summary>The last corner: the goal, or the point the path got closest to it.</summary>
    public Vec3 End => CornerList.Count > 0 ? CornerList[^1] : default;

    /// <summary>Horizontal length of the whole path in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += HorizontalDistance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal static float HorizontalDistance(Vec3 a, Vec3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
