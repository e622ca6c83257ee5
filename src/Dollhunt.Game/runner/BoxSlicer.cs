using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Runner;

/// <summary>
/// The splitter of a box-shaped runner obstacle. It cuts the box into slabs where the planes cross its forward
/// axis, makes each slab from <see cref="piece"/> (a unit box, scaled to the slab), hands the pieces to its
/// object's <see cref="IPieceReceiver"/>s and removes the obstacle at the end of the frame.
/// </summary>
/// <remarks>The slabs are cut square to the axis: the pieces only have to fly apart, not match the slanted cuts.</remarks>
public sealed class BoxSlicer : Component, ISplitReceiver
{
    /// <summary>The piece template: an inactive root with a kinematic body, a unit box collider and shape.</summary>
    public Template? piece;
    /// <summary>The box in the obstacle's local space: its size, and its centre's offset from the object.</summary>
    public Vec3 size = Vec3.one;
    public Vec3 center;

    private bool _remove;
    private readonly List<IPieceReceiver> _receivers = new();

    public void Split(Plane[] planes)
    {
        if (piece == null || _remove) return;
        Vec3 forward = transform.forward;
        Vec3 origin = transform.TransformPoint(center);
        float half = size.z * 0.5f;
        var cuts = new List<float>(planes.Length + 2) { -half, half };
        foreach (Plane plane in planes)
        {
            float along = Vec3.Dot(plane.normal, forward);
            if (MathF.Abs(along) < 1e-4f) continue;
            float t = -plane.GetDistanceToPoint(origin) / along;
            if (t > -half && t < half) cuts.Add(t);
        }
        cuts.Sort();

        var pieces = new List<GameObject>(cuts.Count - 1);
        for (int n = 0; n + 1 < cuts.Count; n++)
        {
            float length = cuts[n + 1] - cuts[n];
            if (length < 1e-3f) continue;
            GameObject p = piece.Instantiate(Scene, origin + forward * ((cuts[n] + cuts[n + 1]) * 0.5f), transform.rotation);
            p.transform.localScale = new Vec3(size.x, size.y, length);
            p.SetActive(true);
            pieces.Add(p);
        }

        GameObject[] handed = pieces.ToArray();
        gameObject.GetComponents(_receivers);
        foreach (IPieceReceiver receiver in _receivers) receiver.PostSplit(handed);
        _receivers.Clear();
        _remove = true;
    }

    protected override void LateFrameTick()
    {
        if (_remove) Scene.Destroy(gameObject);
    }
}
