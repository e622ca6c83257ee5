using Dollhunt.Engine.Physics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using RigidBody = Dollhunt.Engine.Physics.RigidBody;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>
/// Adds up, after every solver substep, the upward part of the normal impulses between the given feet and bodies
/// that are not parts of the doll (the ground). Read per substep this is exact; the per-step contact impulse that
/// components see is the last substep's times the substep count, which misses most of what the feet take in the
/// first substep, right after the step's foot presses.
/// </summary>
internal sealed class FootSupportMeter : IDisposable
{
    private readonly World _world;
    private readonly List<JHandle<RigidBodyData>> _feet = new();
    private readonly List<JHandle<RigidBodyData>> _doll = new();
    private readonly World.WorldStep _onSubstep;

    public FootSupportMeter(PhysicsWorld world, IEnumerable<RigidBody> feet, IEnumerable<RigidBody> dollParts)
    {
        _world = world.Native;
        foreach (RigidBody f in feet) _feet.Add(f.Native!.Handle);
        foreach (RigidBody p in dollParts) _doll.Add(p.Native!.Handle);
        _onSubstep = _ => Add();
        _world.PostSubStep += _onSubstep;
    }

    /// <summary>Upward impulse the ground gave the feet, N·s.</summary>
    public double UpwardImpulse { get; set; }

    private void Add()
    {
        Span<ContactData> all = _world.RawData.Contacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref ContactData cd = ref all[i];
            uint valid = cd.UsageMask & ContactData.MaskContactAll;
            if (valid == 0) continue;
            bool foot1 = _feet.Contains(cd.Body1), foot2 = _feet.Contains(cd.Body2);
            if (foot1 == foot2) continue;
            if (_doll.Contains(foot1 ? cd.Body2 : cd.Body1)) continue;
            if ((valid & ContactData.MaskContact0) != 0) UpwardImpulse += Up(cd.Contact0);
            if ((valid & ContactData.MaskContact1) != 0) UpwardImpulse += Up(cd.Contact1);
            if ((valid & ContactData.MaskContact2) != 0) UpwardImpulse += Up(cd.Contact2);
            if ((valid & ContactData.MaskContact3) != 0) UpwardImpulse += Up(cd.Contact3);
        }
    }

    private static double Up(in ContactData.Contact c) => System.Math.Abs(c.Normal.Y) * c.Impulse;

    public void Dispose() => _world.PostSubStep -= _onSubstep;
}
