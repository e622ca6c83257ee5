/*
 * Each frame picks one horizontal move vector, trying the joystick, then an active chase target,
 * then a seeded wander path, steps the object along it and turns it to face that way.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Desktop.Demo;

/// <summary>Slides a demo figure: steered by the joystick axes, wandering, or chasing a target. Demo levels only.</summary>
public sealed class DemoMover : Component
{
    public bool steered;
    public int wanderSeed;
    public Transform? chase;
    public float speed = 3.5f;
    private float _t;

    protected override void FrameTick()
    {
        float dt = Time.frameTime;
        _t += dt;
        Vec3 move = Vec3.zero;
        if (steered) move = new Vec3(Input.joystickHorizontal, 0, Input.joystickVertical);
        else if (chase != null && chase.gameObject.activeInHierarchy)
        {
            Vec3 d = chase.position - transform.position;
            d.y = 0;
            // Stops 2.5 units short of the target; at the default speed the chase covers 0.45 *
            // 3.5 = 1.575 units a second.
            if (d.magnitude > 2.5f) move = d.normalized * 0.45f;
        }
        else if (wanderSeed != 0)
        {
            float a = _t * 0.4f + wanderSeed * 2.1f;
            move = new Vec3(MathF.Cos(a), 0, MathF.Sin(a * 0.7f)) * 0.5f;
        }
        // Below a length of 0.01 the figure keeps its place and last facing, since a near-zero
        // vector gives no direction to look in.
        if (move.sqrMagnitude < 1e-4f) return;
        Vec3 p = transform.position + move * (speed * dt);
        p.x = System.Math.Clamp(p.x, -21f, 21f);
        p.z = System.Math.Clamp(p.z, -21f, 21f);
        transform.position = p;
        transform.rotation = Quat.LookRotation(new Vec3(move.x, 0, move.z));
    }
}
