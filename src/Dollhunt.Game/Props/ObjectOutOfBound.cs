using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;

namespace Dollhunt.Game.Props;

/// <summary>
/// A trigger volume outside the play area that puts loose bodies back at <see cref="ObjResetPoint"/>: a body of its
/// own (not one on a parent) that enters it is moved there and keeps its velocity and rotation.
/// </summary>
/// <remarks>
/// <para>The player's doll (layer "Player_1") is left to <see cref="PlayerOutOfBounds"/>. A projectile (layers
/// "Projectile" and "Spear": bullets, cannon balls, spears) is switched off instead, as projectiles are when they are
/// spent: a spear keeps flying by itself and would cross the arena again from the reset point.</para>
/// <para>A part of any other doll (the computer-controlled ones) puts that whole doll back, as the player's volume
/// does: moving one part of a ragdoll alone would tear it from its joints. Its rest pose is taken when this volume
/// is created, at level load. Any other body joined to others (the monster's body) moves with everything it is
/// joined to, by the same distance, so the joints stay whole.</para>
/// </remarks>
public sealed class ObjectOutOfBound : Component
{
    private const string PlayerLayer = "Player_1";
    private const string ProjectileLayer = "Projectile";
    private const string StuckSpearLayer = "Spear";

    public GameObject? ObjResetPoint;
    /// <summary>The body reset last.</summary>
    public RigidBody? Body;

    private readonly List<DollRestPose> _dolls = new();
    private readonly List<RigidBody> _group = new();
    private readonly List<DollLocomotion> _scratch = new();

    /// <summary>How many resets this volume has made (a doll counts once per entry).</summary>
    public int ResetCount { get; private set; }

    protected override void OnCreate()
    {
        _scratch.Clear();
        Scene.FindObjectsOfType(_scratch, includeInactive: true);
        foreach (DollLocomotion doll in _scratch)
            if (doll.ThisPlayerLayer != PlayerLayer) _dolls.Add(new DollRestPose(doll.GameObject));
        _scratch.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ObjResetPoint == null) return;
        if (other.GameObject.Layer == Host.Layers.NameToLayer(PlayerLayer)) return;
        RigidBody? body = other.GetComponent<RigidBody>();
        if (body == null) return;
        Body = body;

        // Projectiles fly on by themselves: put back, one would fly through the arena again from the reset point.
        int layer = other.GameObject.Layer;
        if (layer == Host.Layers.NameToLayer(ProjectileLayer) || layer == Host.Layers.NameToLayer(StuckSpearLayer))
        {
            body.GameObject.SetActive(false);
            ResetCount++;
            return;
        }

        foreach (DollRestPose doll in _dolls)
        {
            if (!doll.Contains(body)) continue;
            long step = Physics.StepCount;
            if (doll.LastResetStep == step) return;
            doll.LastResetStep = step;
            doll.PutBack(ObjResetPoint.Transform.Position);
            ResetCount++;
            return;
        }

        CollectJoined(body);
        Engine.Math.Vec3 delta = ObjResetPoint.Transform.Position - body.Transform.Position;
        foreach (RigidBody b in _group)
            if (!UnderAnotherOf(b)) b.Transform.Position += delta;
        ResetCount++;
    }

    /// <summary>True when a parent of <paramref name="b"/> carries a body of the group: moving that parent moves it.</summary>
    private bool UnderAnotherOf(RigidBody b)
    {
        for (Transform? p = b.Transform.Parent; p != null; p = p.Parent)
        {
            RigidBody? up = p.GameObject.GetComponent<RigidBody>();
            if (up != null && _group.Contains(up)) return true;
        }
        return false;
    }

    /// <summary>Fills the scratch group with <paramref name="start"/> and every body joined to it, directly or not.</summary>
    private void CollectJoined(RigidBody start)
    {
        _group.Clear();
        _group.Add(start);
        for (int i = 0; i < _group.Count; i++)
        {
            foreach (Joint j in _group[i].AttachedJoints)
            {
                RigidBody? own = j.GetComponent<RigidBody>();
                if (own != null && !_group.Contains(own)) _group.Add(own);
                if (j.ConnectedBody != null && !_group.Contains(j.ConnectedBody)) _group.Add(j.ConnectedBody);
            }
        }
    }
}
