using System.Collections;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Puppet;

namespace Dollhunt.Game.Weapons;

/// <summary>
/// A one-shot punch: the first time the monster (a collider tagged "Monster") touches it, it switches its own collider
/// off, knocks the touching part with <see cref="gloveForce"/> and the monster's body with
/// <see cref="monsterPunch"/>, both along the hazard's right axis, and costs the monster a hit through the punch path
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

    private bool used;

    /// <summary>The monster's puppet, whose pin weight the two pin sequences change.</summary>
    public MusclePuppet? monsterPuppet;

    /// <summary>The monster's health.</summary>
    public MonsterHealthCanvas? monsterHealth;

    /// <summary>Impulse given to the part that touched the glove, N·s.</summary>
    public float gloveForce = 800f;

    /// <summary>The monster's body that is knocked.</summary>
    public RigidBody? monsterRb;

    /// <summary>Impulse given to <see cref="monsterRb"/>, N·s.</summary>
    public float monsterPunch = 5000f * 30f;

    /// <summary>Rate at which <see cref="ReturnPinWeight"/> brings the pin weight back to 1, per second.</summary>
    public float returnPinSpeed = 2f;

    /// <summary>Rate at which <see cref="LosePinWeight"/> brings the pin weight down to 0, per second.</summary>
    public float losePinSpeed = 4f;

    /// <summary>A sound played at the punch; empty for none.</summary>
    public string punchClip = "hit";

    /// <summary>True once the monster has been punched.</summary>
    public bool Used => used;

    protected override void OnContactBegin(Collision contact) => Touched(contact.collider);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (other.tag != MonsterHazard.MonsterTag) return;
        Collider? own = GetComponent<Collider>();
        if (own != null) own.enabled = false;
        if (used) return;
        used = true;
        Vec3 r = transform.right;
        other.attachedRigidbody?.AddForce(r * gloveForce, ForceMode.Impulse);
        monsterRb?.AddForce(r * monsterPunch, ForceMode.Impulse);
        monsterHealth?.DecreaseHealthWithPunch();
        MonsterHazard.Play(Host, punchClip);
    }

    /// <summary>Lets the puppet's pin weight sag toward 0, then starts <see cref="ReturnPinWeight"/>.</summary>
    public IEnumerator LosePinWeight()
    {
        if (monsterPuppet == null) yield break;
        while (monsterPuppet.pinWeight > PinCloseEnough)
        {
            monsterPuppet.pinWeight += (0f - monsterPuppet.pinWeight) * MathUtil.Clamp01(Time.frameTime * losePinSpeed);
            yield return null;
        }
        StartSequence(ReturnPinWeight());
    }

    private IEnumerator ReturnPinWeight()
    {
        yield return ReturnPause;
        if (monsterPuppet == null) yield break;
        while (1f - monsterPuppet.pinWeight > PinCloseEnough)
        {
            monsterPuppet.pinWeight += (1f - monsterPuppet.pinWeight) * MathUtil.Clamp01(Time.frameTime * returnPinSpeed);
            yield return null;
        }
    }

    /// <summary>Starts <see cref="LosePinWeight"/> hosted by this hazard; for animation events and controls.</summary>
    public void StartLosingPinWeight() => StartSequence(LosePinWeight());
}
