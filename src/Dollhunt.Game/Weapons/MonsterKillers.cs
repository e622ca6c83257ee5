using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A one-shot punch: the first time the monster (a collider tagged "Monster") touches it, it switches its own collider
/// off, knocks the touching part with <see cref="GloveForce"/> and the monster's body with
/// <see cref="MonsterPunch"/>, both along the hazard's right axis, and costs the monster a hit through the punch path
/// of its health bar. Then it is spent for the rest of the level.
/// </summary>
/// <remarks>
/// Only the monster spends it: a doll, a bullet or a prop that bumps into the glove first leaves it armed.
/// <see cref="LosePinWeight"/> (open to level data, such as an animation event) lets the puppet sag and then
/// <see cref="ReturnPinWeight"/> brings it back.
/// </remarks>
public sealed class MonsterKillers : Component
{
    private const float PinCloseEnough = 0.05f;
    private static readonly Wait ReturnPause = Wait.Seconds(0.2f);

    private bool _used;

    /// <summary>The monster's puppet, whose pin weight the two pin sequences change.</summary>
    public MusclePuppet? MonsterPuppet;

    /// <summary>The monster's health.</summary>
    public MonsterHealthCanvas? MonsterHealth;

    /// <summary>Impulse given to the part that touched the glove, N·s.</summary>
    public float GloveForce = 800f;

    /// <summary>The monster's body that is knocked.</summary>
    public RigidBody? MonsterBody;

    /// <summary>Impulse given to <see cref="MonsterBody"/>, N·s.</summary>
    public float MonsterPunch = 5000f * 30f;

    /// <summary>Rate at which <see cref="ReturnPinWeight"/> brings the pin weight back to 1, per second.</summary>
    public float ReturnPinSpeed = 2f;

    /// <summary>Rate at which <see cref="LosePinWeight"/> brings the pin weight down to 0, per second.</summary>
    public float LosePinSpeed = 4f;

    /// <summary>A sound played at the punch; empty for none.</summary>
    public string PunchClip = "hit";

    /// <summary>True once the monster has been punched.</summary>
    public bool Used => _used;

    protected override void OnContactBegin(Collision contact) => Touched(contact.Collider);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (other.Tag != MonsterHazard.MonsterTag || MonsterHazard.IsOtherMonster(other.Transform, MonsterBody)) return;
        Collider? own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        if (_used) return;
        _used = true;
        Vec3 r = Transform.Right;
        other.AttachedRigidbody?.AddForce(r * GloveForce, ForceMode.Impulse);
        MonsterBody?.AddForce(r * MonsterPunch, ForceMode.Impulse);
        MonsterHealth?.DecreaseHealthWithPunch();
        MonsterHazard.Play(Host, PunchClip);
    }

    /// <summary>Lets the puppet's pin weight sag toward 0, then starts <see cref="ReturnPinWeight"/>.</summary>
    public IEnumerator LosePinWeight()
    {
        if (MonsterPuppet == null) yield break;
        while (MonsterPuppet.PinWeight > PinCloseEnough)
        {
            MonsterPuppet.PinWeight += (0f - MonsterPuppet.PinWeight) * MathUtil.Clamp01(Time.FrameTime * LosePinSpeed);
            yield return null;
        }
        StartSequence(ReturnPinWeight());
    }

    private IEnumerator ReturnPinWeight()
    {
        yield return ReturnPause;
        if (MonsterPuppet == null) yield break;
        while (1f - MonsterPuppet.PinWeight > PinCloseEnough)
        {
            MonsterPuppet.PinWeight += (1f - MonsterPuppet.PinWeight) * MathUtil.Clamp01(Time.FrameTime * ReturnPinSpeed);
            yield return null;
        }
    }

    /// <summary>Starts <see cref="LosePinWeight"/> hosted by this hazard; for animation events and controls.</summary>
    public void StartLosingPinWeight() => StartSequence(LosePinWeight());
}
