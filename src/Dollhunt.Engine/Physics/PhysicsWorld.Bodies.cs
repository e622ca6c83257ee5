using System.Runtime.CompilerServices;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<JVector> _scratchPoints = new();

    // ---- bodies ----

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.Native != null || !rb.isActiveAndEnabled) return;
        JBody nb = Native.CreateRigidBody();
        nb.Tag = rb;
        rb.Native = nb;
        rb.World = this;
        rb.Group = CollisionGroup.Of(rb.gameObject);
        nb.Position = rb.transform.position.ToJ();
        nb.Orientation = rb.transform.rotation.normalized.ToJ();
        BodyGuard.Start(rb, nb);
        rb.AppliedMass = float.NaN;
        ApplyBodySettings(rb, StepTime, force: true);
        rb.CaptureInitialVelocities(out Vec3 v, out Vec3 w);
        if (!rb.isKinematic)
        {
            nb.Velocity = v.ToJ();
            nb.AngularVelocity = w.ToJ();
        }
        _bodies.Add(rb);
        _poses.Reserve(_bodies.Count);
        _poses.OrderChanged();

        // Adopt the colliders of this object and of children that now find this body nearest.
        _scratchColliders.Clear();
        rb.gameObject.GetComponentsInChildren(_scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            if (!c.Registered || c.Owner == rb || Collider.FindBody(c) != rb) continue;
            DetachCollider(c);
            AttachCollider(c, rb);
        }
        _scratchColliders.Clear();
        MarkShapesDirty(rb);
        FlushDirtyBodies();
        _poses.MarkSynced(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        JBody? nb = rb.Native;
        if (nb == null || _disposed) return;
        for (int i = rb.Joints.Count - 1; i >= 0; i--) DestroyJoint(rb.Joints[i], requeue: true);
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        foreach (Collider c in _scratchColliders) DetachCollider(c);
        Native.Remove(nb);
        rb.Native = null;
        _bodies.Remove(rb);
        _poses.Forget(rb);
        _dirtyBodies.Remove(rb);
        _forced.Remove(rb);
        rb.HasPendingForce = false;
        rb.PendingForce = rb.PendingTorque = default;
        // Colliders still switched on move to the next body up, or become static.
        foreach (Collider c in _scratchColliders)
        {
            if (c.isActiveAndEnabled && c.hookCreated) RegisterCollider(c);
        }
        _scratchColliders.Clear();
        FlushDirtyBodies();
    }

    /// <summary>Pushes the body's changed fields to Jitter2 (all of them with <paramref name="force"/>).</summary>
    internal static void ApplyBodySettings(RigidBody rb, float dt, bool force)
    {
        JBody nb = rb.Native!;
        // A change of how the body moves wakes it: asleep, it would not feel the change until something touched it.
        if (!force && !nb.IsActive && (rb.isKinematic != rb.AppliedKinematic || rb.useGravity != rb.AppliedGravity || rb.mass != rb.AppliedMass))
            nb.SetActivationState(true);
        if (force || rb.isKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.isKinematic;
            nb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // A body made kinematic holds still where it is; it moves again only when moved.
            if (rb.isKinematic && !rb.HasMoveTarget && !rb.HasRotateTarget)
            {
                nb.Velocity = Jitter2.LinearMath.JVector.Zero;
                nb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
        }
        if (force || rb.useGravity != rb.AppliedGravity)
        {
            rb.AppliedGravity = rb.useGravity;
            nb.AffectedByGravity = rb.useGravity;
        }
        if (rb.mass != rb.AppliedMass)
        {
            rb.AppliedMass = rb.mass;
            SetMass(rb);
        }
        if (force || rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag)
        {
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
            nb.Damping = (DampingPerStep(rb.drag, dt), DampingPerStep(rb.angularDrag, dt));
        }
        bool ccd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        if (force || ccd != rb.AppliedCcd)
        {
            rb.AppliedCcd = ccd;
            nb.EnableCcd = ccd;
        }
    }

    /// <summary>Drag per second as Jitter2's per-step factor: velocity × 1 / (1 + drag·dt).</summary>
    private static float DampingPerStep(float drag, float dt)
    {
        if (!(drag > 0f) || !(dt > 0f)) return 0f;
        float k = drag * dt;
        return System.Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private static void SetMass(RigidBody rb)
    {
        float m = rb.mass > 1e-6f && float.IsFinite(rb.mass) ? rb.mass : 1e-6f;
        JSymmetricMatrix inertia = rb.UnitInertia * m;
        rb.Native!.SetMassInertia(inertia, m);
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Registered || !c.isActiveAndEnabled) return;
        RegisterCollider(c);
        FlushDirtyBodies();
    }

    internal void RemoveCollider(Collider c)
    {
        if (_disposed || !c.Registered) return;
        DetachCollider(c);
        FlushDirtyBodies();
    }

    private void RegisterCollider(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextColliderId;
        RigidBody? owner = Collider.FindBody(c);
        if (owner != null) AttachCollider(c, owner);
        else AttachStatic(c);
    }

    private void AttachCollider(Collider c, RigidBody owner)
    {
        c.Registered = true;
        c.Owner = owner;
        c.Native = owner.Native;
        owner.Colliders.Add(c);
        _colliders.Add(c);
        MarkShapesDirty(owner);
    }

    private void AttachStatic(Collider c)
    {
        c.Registered = true;
        c.Owner = null;
        JBody nb = Native.CreateRigidBody();
        nb.Tag = c;
        nb.Position = c.transform.position.ToJ();
        nb.Orientation = c.transform.rotation.normalized.ToJ();
        nb.MotionType = MotionType.Static;
        nb.Friction = MathF.Max(0f, c.friction);
        nb.Restitution = System.Math.Clamp(c.bounciness, 0f, 1f);
        c.Native = nb;
        Vec3 scale = c.transform.lossyScale;
        CreateShapes(c, Vec3.Scale(scale, c.center), Quat.identity, scale, dynamic: false);
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            if (c.Shapes[i] is ColliderShape cs && IsNeutral(cs)) c.Shapes[i] = cs.OriginalShape;
        }
        foreach (RigidBodyShape s in c.Shapes)
        {
            nb.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        c.ChainVersion = c.transform.ChainVersion;
        _staticColliders.Add(c);
        _colliders.Add(c);
    }

    private void DetachCollider(Collider c)
    {
        if (!c.Registered) return;
        foreach (RigidBodyShape s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        if (c.Owner != null)
        {
            RigidBody owner = c.Owner;
            JBody? nb = owner.Native;
            if (nb != null)
            {
                foreach (RigidBodyShape s in c.Shapes)
                {
                    if (s.RigidBody == nb) nb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
            }
            owner.Colliders.Remove(c);
            MarkShapesDirty(owner);
        }
        else if (c.Native != null)
        {
            Native.Remove(c.Native);
            _staticColliders.Remove(c);
        }
        c.Shapes.Clear();
        c.Native = null;
        c.Owner = null;
        c.Registered = false;
        _colliders.Remove(c);
    }

    private void MarkShapesDirty(RigidBody rb)
    {
        if (!_dirtyBodies.Contains(rb)) _dirtyBodies.Add(rb);
    }

    private void FlushDirtyBodies()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            RigidBody rb = _dirtyBodies[i];
            if (rb.Native != null) RebuildShapes(rb);
        }
        _dirtyBodies.Clear();
    }

    /// <summary>
    /// Re-makes a body's shapes from its colliders, places the body's centre of mass at their volume-weighted
    /// centre (solid colliders only) and sets the inertia for the body's mass.
    /// </summary>
    private void RebuildShapes(RigidBody rb)
    {
        JBody nb = rb.Native!;
        rb.ShapesMadeAtStep = StepCount;
        foreach (Collider c in rb.Colliders)
        {
            foreach (RigidBodyShape s in c.Shapes)
            {
                _shapeOwners.Remove(s.ShapeId);
                if (s.RigidBody == nb) nb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.Shapes.Clear();
        }

        Transform bt = rb.transform;
        Vec3 bodyPos = bt.position;
        Quat bodyRot = bt.rotation.normalized;
        Quat inv = Quat.Inverse(bodyRot);
        float volume = 0f;
        Vec3 weighted = Vec3.zero;
        foreach (Collider c in rb.Colliders)
        {
            Transform ct = c.transform;
            Vec3 localPos = inv * (ct.TransformPoint(c.center) - bodyPos);
            Quat localRot = (inv * ct.rotation).normalized;
            int first = c.Shapes.Count;
            CreateShapes(c, localPos, localRot, ct.lossyScale, dynamic: true);
            if (c.isTrigger) continue;
            for (int i = first; i < c.Shapes.Count; i++)
            {
                c.Shapes[i].CalculateMassInertia(out _, out JVector com, out float m);
                volume += m;
                weighted += com.ToV() * m;
            }
        }
        Vec3 centre = volume > 1e-12f ? weighted / volume : Vec3.zero;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        foreach (Collider c in rb.Colliders)
        {
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                RigidBodyShape s = c.Shapes[i];
                if (s is ColliderShape cs)
                {
                    cs.Translation -= centre.ToJ();
                    // Centred on the centre of mass and turned with the body (a part with one collider, every doll
                    // part): the plain shape, which spares every bounding box and support point of the collision
                    // tests the transform (measured: a fifth of the broad and narrow phases of walking dolls).
                    if (IsNeutral(cs)) c.Shapes[i] = s = cs.OriginalShape;
                }
                if (c.isTrigger) continue;
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out _);
                inertia += si;
            }
        }
        rb.ComOffset = centre;
        rb.UnitInertia = volume > 1e-12f ? inertia * (1f / volume) : JSymmetricMatrix.Identity * 0.1f;
        nb.Position = (bodyPos + bodyRot * centre).ToJ();
        nb.Orientation = bodyRot.ToJ();
        Collider? solid = null;
        foreach (Collider c in rb.Colliders)
        {
            if (solid == null && !c.isTrigger) solid = c;
            foreach (RigidBodyShape s in c.Shapes)
            {
                nb.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
            }
        }
        solid ??= rb.Colliders.Count > 0 ? rb.Colliders[0] : null;
        if (solid != null)
        {
            nb.Friction = MathF.Max(0f, solid.friction);
            nb.Restitution = System.Math.Clamp(solid.bounciness, 0f, 1f);
        }
        SetMass(rb);
        rb.AppliedMass = rb.mass;
        _poses.MarkSynced(rb);
    }

    /// <summary>No offset beyond a micrometre's float noise and no turn beyond a millionth.</summary>
    private static bool IsNeutral(ColliderShape cs)
    {
        if (cs.Translation.LengthSquared() > 1e-12f) return false;
        JMatrix m = cs.Transformation;
        const float e = 1e-6f;
        return MathF.Abs(m.M11 - 1f) < e && MathF.Abs(m.M22 - 1f) < e && MathF.Abs(m.M33 - 1f) < e
            && MathF.Abs(m.M12) < e && MathF.Abs(m.M13) < e && MathF.Abs(m.M21) < e
            && MathF.Abs(m.M23) < e && MathF.Abs(m.M31) < e && MathF.Abs(m.M32) < e;
    }

    /// <summary>Makes a collider's Jitter2 shapes posed at <paramref name="localPos"/>/<paramref name="localRot"/> in its body's frame, sizes scaled.</summary>
    private void CreateShapes(Collider c, Vec3 localPos, Quat localRot, Vec3 scale, bool dynamic)
    {
        Vec3 s = new(MathF.Abs(scale.x), MathF.Abs(scale.y), MathF.Abs(scale.z));
        const float minSize = 1e-4f;
        RigidBodyShape? inner = null;
        Quat rot = localRot;
        switch (c)
        {
            case BoxCollider box:
                inner = new BoxShape(MathF.Max(minSize, MathF.Abs(box.size.x) * s.x), MathF.Max(minSize, MathF.Abs(box.size.y) * s.y), MathF.Max(minSize, MathF.Abs(box.size.z) * s.z));
                break;
            case SphereCollider sphere:
                inner = new SphereShape(MathF.Max(minSize, MathF.Abs(sphere.radius) * MathF.Max(s.x, MathF.Max(s.y, s.z))));
                break;
            case CapsuleCollider capsule:
            {
                int d = System.Math.Clamp(capsule.direction, 0, 2);
                float axisScale = d == 0 ? s.x : d == 1 ? s.y : s.z;
                float radialScale = d == 0 ? MathF.Max(s.y, s.z) : d == 1 ? MathF.Max(s.x, s.z) : MathF.Max(s.x, s.y);
                float r = MathF.Max(minSize, MathF.Abs(capsule.radius) * radialScale);
                float length = MathF.Max(0f, MathF.Abs(capsule.height) * axisScale - 2f * r);
                inner = new CapsuleShape(r, length);
                // Jitter2's capsule lies along local y.
                if (d == 0) rot = localRot * Quat.AngleAxis(-90f, Vec3.forward);
                else if (d == 2) rot = localRot * Quat.AngleAxis(90f, Vec3.right);
                break;
            }
            case MeshCollider meshCollider:
            {
                Mesh? mesh = meshCollider.mesh;
                if (mesh == null || mesh.vertices.Length < 4) return;
                if (!meshCollider.convex && !dynamic)
                {
                    // Static triangle mesh: the pose and scale are baked into the vertices.
                    var vertices = new JVector[mesh.vertices.Length];
                    for (int i = 0; i < vertices.Length; i++) vertices[i] = (localPos + localRot * Vec3.Scale(s, mesh.vertices[i])).ToJ();
                    var tm = new TriangleMesh(vertices, mesh.triangles, true);
                    foreach (TriangleShape t in TriangleShape.CreateAllShapes(tm)) c.Shapes.Add(t);
                    return;
                }
                // Convex (or a concave mesh on a moving body, which Jitter2 cannot simulate): the hull of the points.
                _scratchPoints.Clear();
                foreach (Vec3 v in mesh.vertices) _scratchPoints.Add(Vec3.Scale(s, v).ToJ());
                inner = new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratchPoints));
                break;
            }
        }
        if (inner == null) return;
        c.Shapes.Add(new ColliderShape(c, inner, localPos.ToJ(), JMatrix.CreateFromQuaternion(rot.normalized.ToJ())));
    }
}
