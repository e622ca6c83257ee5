using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>Where a camera is and how it projects, ready for drawing: view, projection and their product.</summary>
public readonly struct CameraView
{
    public CameraView(Vec3 position, Quat rotation, float fieldOfView, float nearClip, float farClip, float aspect)
    {
        Position = position;
        Rotation = rotation.Normalized;
        FieldOfView = fieldOfView;
        NearClip = nearClip;
        FarClip = farClip;
        Aspect = aspect;
        View = ViewMath.ViewMatrix(position, Rotation);
        Projection = ViewMath.Perspective(fieldOfView, aspect, nearClip, farClip);
        ViewProjection = Projection * View;
    }

    /// <summary>World position (left-handed engine space).</summary>
    public Vec3 Position { get; }
    public Quat Rotation { get; }
    public float FieldOfView { get; }
    public float NearClip { get; }
    public float FarClip { get; }
    public float Aspect { get; }
    public Vec3 Forward => Rotation * Vec3.Forward;
    public Vec3 Up => Rotation * Vec3.Up;
    public Vec3 Right => Rotation * Vec3.Right;

    /// <summary>Render space (mirrored, right-handed) to view space.</summary>
    public Mat4 View { get; }
    public Mat4 Projection { get; }
    public Mat4 ViewProjection { get; }
}
