using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;

namespace Dollhunt.Game.Monster;

/// <summary>
/// What the computer-controlled monster (<see cref="MonsterAI"/>) and the player's monster
/// (<see cref="MonsterController"/>) share: the turn to face a victim and the attack trigger, the throw direction,
/// the drop of a victim, and the collapse at death. The two differ in who picks the victim and how they move.
/// </summary>
/// <remarks>
/// The attack animation's events reach the subclasses through their relays. The grab and throw play their sounds
/// here. The collapse is the same for both: body kinematic, puppet pins loosened, puppet dead two seconds later.
/// </remarks>
public abstract class MonsterBody : Component
{
    private const float FacingToleranceDegrees = 0.2f;
    private const float TurnRate = 5f;
    private const float DeathPinPower = 8f;
    private const float DeathMuscleSpring = 8f;
    private const float DeathSeconds = 2f;

    /// <summary>The monster's head: its left (the reversed right axis) is the throw direction.</summary>
    public GameObject? MonsterHead;

    /// <summary>The monster's head body; a grabbed doll is jointed to it.</summary>
    public RigidBody? HeadBody;

    public Animator? MonsterAnimator;
    public MusclePuppet? MonsterPuppet;

    /// <summary>Sound of the grab (see the procedural clips); empty for none.</summary>
    public string GrabClip = "grab";

    /// <summary>Sound of the throw; empty for none.</summary>
    public string ThrowClip = "throw";

    /// <summary>Unit vector a victim is thrown along: the monster's left, as its head sees it.</summary>
    protected Vec3 ThrowDirection => (MonsterHead != null ? -MonsterHead.Transform.Right : -Transform.Right).Normalized;

    /// <summary>The flat facing toward <paramref name="target"/>; the current one when it is straight above or below.</summary>
    protected Quat FacingToward(Vec3 target)
    {
        Vec3 d = (target - Transform.Position).Normalized;
        var flat = new Vec3(d.X, 0f, d.Z);
        return flat.SqrMagnitude > 1e-12f ? Quat.LookRotation(flat, Vec3.Up) : Transform.Rotation;
    }

    /// <summary>
    /// One frame of turning toward <paramref name="facing"/> (5 × frame time of the way); true once within 0.2
    /// degrees, when the attack animation is triggered and the puppet follows it exactly.
    /// </summary>
    protected bool TurnStep(Quat facing)
    {
        if (Quat.Angle(Transform.Rotation, facing) <= FacingToleranceDegrees)
        {
            MonsterAnimator?.SetTrigger("HitDoll");
            SetPuppetMode(MusclePuppetMode.Kinematic);
            return true;
        }
        Transform.Rotation = Quat.Slerp(Transform.Rotation, facing, TurnRate * Time.FrameTime);
        return false;
    }

    protected void SetPuppetMode(MusclePuppetMode mode)
    {
        if (MonsterPuppet != null) MonsterPuppet.Mode = mode;
    }

    /// <summary>The victim slipped away: the drop animation and physical following again.</summary>
    protected void PlayDrop()
    {
        MonsterAnimator?.SetTrigger("Drop");
        SetPuppetMode(MusclePuppetMode.Active);
    }

    protected void PlayGrabSound() => Play(GrabClip);

    protected void PlayThrowSound() => Play(ThrowClip);

    /// <summary>Death: <paramref name="body"/> kinematic, the puppet's pins loosened with <paramref name="falloff"/>, and dead two seconds later.</summary>
    protected void Collapse(RigidBody? body, float falloff)
    {
        if (body != null) body.IsKinematic = true;
        Schedule(nameof(MakeStateDead), DeathSeconds);
        if (MonsterPuppet != null)
        {
            MonsterPuppet.PinDistanceFalloff = falloff;
            MonsterPuppet.PinPower = DeathPinPower;
            MonsterPuppet.MuscleSpring = DeathMuscleSpring;
        }
    }

    private void MakeStateDead()
    {
        if (MonsterPuppet != null) MonsterPuppet.State = MusclePuppetState.Dead;
    }

    private void Play(string clip)
    {
        if (!string.IsNullOrEmpty(clip)) Host.Audio.PlayOneShot(clip, 0.9f);
    }
}
