/*
 * Moves a figure on each frame tick from the first source that applies, joystick, then an active
 * chase target, then wandering, holds it within 21 units of the centre on X and Z, and turns it to
 * face its way.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Desktop.Demo;

/// <summary>Slides a demo figure: steered by the joystick axes, wandering, or chasing a target. Demo levels only.</summary>
public sealed class DemoMover : Component
{
    public bool Steered;
    public int WanderSeed;
    public Transform? Chase;
    public float Speed = 3.5f;
    private float _t;

    protected override void FrameTick()
    {
        float dt = Time.FrameTime;
        _t += dt;
        Vec3 move = Vec3.Zero;
        if (Steered) move = new Vec3(Input.JoystickHorizontal, 0, Input.JoystickVertical);
        else if (Chase != null && Chase.GameObject.ActiveInHierarchy)
        {
            Vec3 d = Chase.Position - Transform.Position;
            d.Y = 0;
            // Stops 2.5 units short of the target; beyond that the default speed gives 0.45 * 3.5,
            // about 1.6 units a second.
            if (d.Magnitude > 2.5f) move = d.Normalized * 0.45f;
        }
        else if (WanderSeed != 0)
        {
            float a = _t * 0.4f + WanderSeed * 2.1f;
            move = new Vec3(MathF.Cos(a), 0, MathF.Sin(a * 0.7f)) * 0.5f;
        }
        // A resting figure keeps its last rotation, since a zero direction gives nothing to face.
        if (move.SqrMagnitude < 1e-4f) return;
        Vec3 p = Transform.Position + move * (Speed * dt);
        p.X = System.Math.Clamp(p.X, -21f, 21f);
        p.Z = System.Math.Clamp(p.Z, -21f, 21f);
        Transform.Position = p;
        Transform.Rotation = Quat.LookRotation(new Vec3(move.X, 0, move.Z));
    }
}
