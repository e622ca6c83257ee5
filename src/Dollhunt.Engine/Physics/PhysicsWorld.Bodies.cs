/*
 * Keeps Jitter2's bodies and shapes in step with the engine's RigidBody and Collider components. A
 * collider goes to the body that Collider.FindBody finds for it, or else gets a static Jitter2
 * body of its own. Attaching to or detaching from a body only marks that body dirty;
 * FlushDirtyBodies then rebuilds its shapes, centre of mass and inertia, so whoever marks a body
 * must flush before returning. Changed settings such as mass, drag and gravity take a separate
 * path, ApplyBodySettings, which compares each field with the value last pushed. A moving body's
 * Jitter2 position is its centre of mass, not its transform's origin.
 */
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
    /// <summary>
    /// Filled by AddBody and RemoveBody and cleared when they finish. Nothing called inside their
    /// loops may refill it, or the loop would fail.
    /// </summary>
    private readonly List<Collider> _scratchColliders = new();
    /// <summary>
    /// Bodies whose shapes no longer match their collider list; MarkShapesDirty fills it and
    /// FlushDirtyBodies empties it.
    /// </summary>
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<JVector> _scratchPoints = new();

    // ---- bodies ----

    internal void AddBody(RigidBody rb)
    {
        // A body that already has a Jitter2 body is left alone, so a repeated call does nothing.
        if (_disposed || rb.Native != null || !rb.IsActiveAndEnabled) return;
        JBody nb = Native.CreateRigidBody();
        nb.Tag = rb;
        rb.Native = nb;
        rb.World = this;
        rb.Group = CollisionGroup.Of(rb.GameObject);
        // Provisional pose at the transform's origin; RebuildShapes moves it to the centre of mass
        // once the colliders are known.
        nb.Position = rb.Transform.Position.ToJ();
        nb.Orientation = rb.Transform.Rotation.Normalized.ToJ();
        BodyGuard.Start(rb, nb);
        // NaN differs from every number, so the mass test in ApplyBodySettings, which does not
        // look at the force flag, is sure to push the mass.
        rb.AppliedMass = float.NaN;
        ApplyBodySettings(rb, StepTime, force: true);
        rb.CaptureInitialVelocities(out Vec3 v, out Vec3 w);
        if (!rb.IsKinematic)
        {
            nb.Velocity = v.ToJ();
            nb.AngularVelocity = w.ToJ();
        }
        _bodies.Add(rb);
        _poses.Reserve(_bodies.Count);
        _poses.OrderChanged();

        // Adopt the colliders of this object and of children that now find this body nearest.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            // Skips colliders that are not registered yet (RegisterCollider finds their body
            // later), those already here, and those that belong to another body nested below this
            // one.
            if (!c.Registered || c.Owner == rb || Collider.FindBody(c) != rb) continue;
            // Detaching marks a former owner dirty too, so the flush below rebuilds both the body
            // that lost the collider and the one that gained it.
            DetachCollider(c);
            AttachCollider(c, rb);
        }
        _scratchColliders.Clear();
        // Marked even when no collider was adopted: the rebuild also sets the pose, the fallback
        // inertia and the mass.
        MarkShapesDirty(rb);
        FlushDirtyBodies();
        _poses.MarkSynced(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        JBody? nb = rb.Native;
        if (nb == null || _disposed) return;
        // Runs from the end so that the indexes still to come stay valid when a destroyed joint
        // leaves the list. The joints go while the Jitter2 body still exists.
        for (int i = rb.Joints.Count - 1; i >= 0; i--) DestroyJoint(rb.Joints[i], requeue: true);
        _scratchColliders.Clear();
        // Works on a copy because DetachCollider removes each collider from rb.Colliders, which
        // would break a loop over that list. The copy also serves the second loop, after the
        // body's own list has been emptied.
        _scratchColliders.AddRange(rb.Colliders);
        foreach (Collider c in _scratchColliders) DetachCollider(c);
        Native.Remove(nb);
        rb.Native = null;
        _bodies.Remove(rb);
        _poses.Forget(rb);
        // The detaching above has just marked this body dirty, so it is taken out of the list
        // before the flush.
        _dirtyBodies.Remove(rb);
        _forced.Remove(rb);
        _continuous.Remove(rb);
        rb.SweepPending = false;
        rb.HasPendingForce = false;
        rb.PendingForce = rb.PendingTorque = default;
        // Colliders still switched on move to the next body up, or become static.
        foreach (Collider c in _scratchColliders)
        {
            if (c.IsActiveAndEnabled && c.HookCreated) RegisterCollider(c);
        }
        _scratchColliders.Clear();
        FlushDirtyBodies();
    }

    /// <summary>
    /// True when a field <see cref="ApplyBodySettings"/> pushes differs from what it pushed last. Reads the component
    /// only, not the Jitter2 body: the pose sync asks it of every body at every step.
    /// </summary>
    internal static bool SettingsChanged(RigidBody rb) =>
        rb.IsKinematic != rb.AppliedKinematic || rb.UseGravity != rb.AppliedGravity || rb.Mass != rb.AppliedMass
        || rb.Drag != rb.AppliedDrag || rb.AngularDrag != rb.AppliedAngularDrag
        || (rb.CollisionDetectionMode == CollisionDetectionMode.Continuous) != rb.AppliedCcd;

    /// <summary>Pushes the body's changed fields to Jitter2 (all of them with <paramref name="force"/>).</summary>
    internal static void ApplyBodySettings(RigidBody rb, float dt, bool force)
    {
        // Whatever this pushes must show in SettingsChanged, or a change would wait for the next forced push.
        if (!force && !SettingsChanged(rb)) return;
        JBody nb = rb.Native!;
        // A change of how the body moves wakes it: asleep, it would not feel the change until something touched it.
        if (!force && !nb.IsActive && (rb.IsKinematic != rb.AppliedKinematic || rb.UseGravity != rb.AppliedGravity || rb.Mass != rb.AppliedMass))
            nb.SetActivationState(true);
        if (force || rb.IsKinematic != rb.AppliedKinematic)
        {
            // Each Applied field records the value last pushed. It must be updated together with
            // the push, or SettingsChanged would report the same change again at every step.
            rb.AppliedKinematic = rb.IsKinematic;
            nb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // A body made kinematic holds still where it is; it moves again only when moved.
            if (rb.IsKinematic && !rb.HasMoveTarget && !rb.HasRotateTarget)
            {
                nb.Velocity = Jitter2.LinearMath.JVector.Zero;
                nb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
        }
        if (force || rb.UseGravity != rb.AppliedGravity)
        {
            rb.AppliedGravity = rb.UseGravity;
            nb.AffectedByGravity = rb.UseGravity;
        }
        if (rb.Mass != rb.AppliedMass)
        {
            rb.AppliedMass = rb.Mass;
            SetMass(rb);
        }
        if (force || rb.Drag != rb.AppliedDrag || rb.AngularDrag != rb.AppliedAngularDrag)
        {
            rb.AppliedDrag = rb.Drag;
            rb.AppliedAngularDrag = rb.AngularDrag;
            nb.Damping = (DampingPerStep(rb.Drag, dt), DampingPerStep(rb.AngularDrag, dt));
        }
        bool ccd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        if (force || ccd != rb.AppliedCcd)
        {
            rb.AppliedCcd = ccd;
            rb.World!.SetContinuous(rb, ccd);
        }
    }

    /// <summary>Drag per second as Jitter2's per-step factor: velocity × 1 / (1 + drag·dt).</summary>
    private static float DampingPerStep(float drag, float dt)
    {
        // Written as negated comparisons so that NaN, like zero or a negative value, gives no
        // damping.
        if (!(drag > 0f) || !(dt > 0f)) return 0f;
        // The result is the share of velocity lost in a step. With drag 0.5 and dt 0.02, k is 0.01
        // and the result 0.01 / 1.01 ≈ 0.0099, which leaves 1 / 1.01 ≈ 0.9901 of the velocity.
        float k = drag * dt;
        return System.Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private static void SetMass(RigidBody rb)
    {
        // A zero, negative, NaN or infinite mass becomes 1e-6, so Jitter2 is given a positive,
        // finite mass. UnitInertia is the inertia for a mass of one, so a change of mass needs
        // only this product and no rebuild of the shapes.
        float m = rb.Mass > 1e-6f && float.IsFinite(rb.Mass) ? rb.Mass : 1e-6f;
        JSymmetricMatrix inertia = rb.UnitInertia * m;
        rb.Native!.SetMassInertia(inertia, m);
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Registered || !c.IsActiveAndEnabled) return;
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
        // Zero means no id yet. A collider keeps its first id when it is detached and registered
        // again.
        if (c.Id == 0) c.Id = ++_nextColliderId;
        RigidBody? owner = Collider.FindBody(c);
        if (owner != null) AttachCollider(c, owner);
        else AttachStatic(c);
    }

    /// <summary>
    /// Only records the ownership and marks the body; the shapes do not exist until the caller
    /// flushes.
    /// </summary>
    private void AttachCollider(Collider c, RigidBody owner)
    {
        c.Registered = true;
        c.Owner = owner;
        c.Native = owner.Native;
        owner.Colliders.Add(c);
        _colliders.Add(c);
        MarkShapesDirty(owner);
    }

    /// <summary>
    /// Unlike AttachCollider this makes the shapes at once, since a static collider has no centre
    /// of mass or inertia to work out with others. The body's tag is the collider itself, where a
    /// moving body's tag is its RigidBody.
    /// </summary>
    private void AttachStatic(Collider c)
    {
        c.Registered = true;
        c.Owner = null;
        JBody nb = Native.CreateRigidBody();
        nb.Tag = c;
        nb.Position = c.Transform.Position.ToJ();
        nb.Orientation = c.Transform.Rotation.Normalized.ToJ();
        nb.MotionType = MotionType.Static;
        nb.Friction = MathF.Max(0f, c.Friction);
        nb.Restitution = System.Math.Clamp(c.Bounciness, 0f, 1f);
        c.Native = nb;
        Vec3 scale = c.Transform.LossyScale;
        // The Jitter2 body already has the object's position and rotation, so only the scaled
        // centre is left as an offset: centre (1, 0, 0) at scale (2, 1, 1) gives (2, 0, 0).
        CreateShapes(c, Vec3.Scale(scale, c.Center), Quat.Identity, scale, dynamic: false);
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            if (c.Shapes[i] is ColliderShape cs && IsNeutral(cs)) c.Shapes[i] = cs.OriginalShape;
        }
        foreach (RigidBodyShape s in c.Shapes)
        {
            nb.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        c.ChainVersion = c.Transform.ChainVersion;
        _staticColliders.Add(c);
        _colliders.Add(c);
    }

    private void DetachCollider(Collider c)
    {
        if (!c.Registered) return;
        // Must run before c.Shapes is cleared, since the shape ids are the keys; entries left
        // behind would still name this collider.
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
            // Losing a collider shifts the centre of mass of those that remain, so the owner needs
            // a full rebuild and not just the removal of these shapes.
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
        // Listing a body once means that several collider changes before a flush cost a single
        // rebuild.
        if (!_dirtyBodies.Contains(rb)) _dirtyBodies.Add(rb);
    }

    private void FlushDirtyBodies()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            RigidBody rb = _dirtyBodies[i];
            // A body can lose its Jitter2 body while it waits in the list; it is then skipped.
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
        // Takes the old shapes out of both Jitter2 and the owner map before c.Shapes is cleared,
        // as that list is the only way here to find them.
        foreach (Collider c in rb.Colliders)
        {
            foreach (RigidBodyShape s in c.Shapes)
            {
                _shapeOwners.Remove(s.ShapeId);
                if (s.RigidBody == nb) nb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.Shapes.Clear();
        }

        Transform bt = rb.Transform;
        Vec3 bodyPos = bt.Position;
        Quat bodyRot = bt.Rotation.Normalized;
        Quat inv = Quat.Inverse(bodyRot);
        float volume = 0f;
        Vec3 weighted = Vec3.Zero;
        foreach (Collider c in rb.Colliders)
        {
            Transform ct = c.Transform;
            // First pass: shapes are placed relative to the transform's origin, because the centre
            // of mass is not known until all volumes are summed.
            Vec3 localPos = inv * (ct.TransformPoint(c.Center) - bodyPos);
            Quat localRot = (inv * ct.Rotation).Normalized;
            int first = c.Shapes.Count;
            CreateShapes(c, localPos, localRot, ct.LossyScale, dynamic: true);
            if (c.IsTrigger) continue;
            for (int i = first; i < c.Shapes.Count; i++)
            {
                // The mass stands for volume here, as shapes count at unit density. Solids of
                // volume 1 at x = 0 and volume 3 at x = 4 give a centre of 12 / 4 = 3.
                c.Shapes[i].CalculateMassInertia(out _, out JVector com, out float m);
                volume += m;
                weighted += com.ToV() * m;
            }
        }
        // With no solid collider the centre stays at the transform's origin, which also avoids
        // dividing by zero.
        Vec3 centre = volume > 1e-12f ? weighted / volume : Vec3.Zero;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        foreach (Collider c in rb.Colliders)
        {
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                RigidBodyShape s = c.Shapes[i];
                if (s is ColliderShape cs)
                {
                    // Second pass: shapes are shifted so that the centre of mass becomes the
                    // origin (in the example above, x = 0 and 4 become −3 and 1). The inertia must
                    // be read after this shift to be about the right point. Triggers shift too but
                    // add no inertia.
                    cs.Translation -= centre.ToJ();
                    // Centred on the centre of mass and turned with the body (a part with one collider, every doll
                    // part): the plain shape, which spares every bounding box and support point of the collision
                    // tests the transform (docs/benchmarks.md, "Plain shapes for centred colliders").
                    if (IsNeutral(cs)) c.Shapes[i] = s = cs.OriginalShape;
                }
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out JSymmetricMatrix si, out _, out _);
                inertia += si;
            }
        }
        rb.ComOffset = centre;
        // Dividing by the volume gives the inertia per unit of mass, which SetMass multiplies by
        // the real mass. A body without solid volume gets a small round inertia, so it can still
        // turn.
        rb.UnitInertia = volume > 1e-12f ? inertia * (1f / volume) : JSymmetricMatrix.Identity * 0.1f;
        nb.Position = (bodyPos + bodyRot * centre).ToJ();
        nb.Orientation = bodyRot.ToJ();
        // Friction and bounciness are set once for the whole body: the first solid collider
        // decides them, or the first trigger if there is no solid one.
        Collider? solid = null;
        foreach (Collider c in rb.Colliders)
        {
            if (solid == null && !c.IsTrigger) solid = c;
            foreach (RigidBodyShape s in c.Shapes)
            {
                nb.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
            }
        }
        solid ??= rb.Colliders.Count > 0 ? rb.Colliders[0] : null;
        if (solid != null)
        {
            nb.Friction = MathF.Max(0f, solid.Friction);
            nb.Restitution = System.Math.Clamp(solid.Bounciness, 0f, 1f);
        }
        SetMass(rb);
        // SetMass has just pushed this mass, so it is recorded to keep SettingsChanged from
        // reporting it.
        rb.AppliedMass = rb.Mass;
        _poses.MarkSynced(rb);
    }

    /// <summary>No offset beyond a micrometre's float noise and no turn beyond a millionth.</summary>
    private static bool IsNeutral(ColliderShape cs)
    {
        if (cs.Translation.LengthSquared() > 1e-12f) return false;
        JMatrix m = cs.Transformation;
        const float e = 1e-6f;
        // The off-diagonal tests catch small turns that the diagonal misses: a turn of 0.001
        // radians changes the diagonal by only 0.0000005 but puts 0.001 beside it.
        return MathF.Abs(m.M11 - 1f) < e && MathF.Abs(m.M22 - 1f) < e && MathF.Abs(m.M33 - 1f) < e
            && MathF.Abs(m.M12) < e && MathF.Abs(m.M13) < e && MathF.Abs(m.M21) < e
            && MathF.Abs(m.M23) < e && MathF.Abs(m.M31) < e && MathF.Abs(m.M32) < e;
    }

    /// <summary>Makes a collider's Jitter2 shapes posed at <paramref name="localPos"/>/<paramref name="localRot"/> in its body's frame, sizes scaled.</summary>
    private void CreateShapes(Collider c, Vec3 localPos, Quat localRot, Vec3 scale, bool dynamic)
    {
        // Sizes use the absolute scale, so a mirrored object does not get negative dimensions, and
        // minSize keeps a flattened one from reaching zero.
        Vec3 s = new(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        const float minSize = 1e-4f;
        RigidBodyShape? inner = null;
        Quat rot = localRot;
        switch (c)
        {
            case BoxCollider box:
                inner = new BoxShape(MathF.Max(minSize, MathF.Abs(box.Size.X) * s.X), MathF.Max(minSize, MathF.Abs(box.Size.Y) * s.Y), MathF.Max(minSize, MathF.Abs(box.Size.Z) * s.Z));
                break;
            case SphereCollider sphere:
                // A sphere cannot stretch, so the largest axis scale counts: radius 0.5 at scale
                // (1, 2, 3) becomes 1.5.
                inner = new SphereShape(MathF.Max(minSize, MathF.Abs(sphere.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
                break;
            case CapsuleCollider capsule:
            {
                // Direction 0, 1 or 2 means the x, y or z axis; other values go to the nearest of
                // these.
                int d = System.Math.Clamp(capsule.Direction, 0, 2);
                float axisScale = d == 0 ? s.X : d == 1 ? s.Y : s.Z;
                float radialScale = d == 0 ? MathF.Max(s.Y, s.Z) : d == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float r = MathF.Max(minSize, MathF.Abs(capsule.Radius) * radialScale);
                // Height includes both round ends, while Jitter2 takes the length between them:
                // height 2 with radius 0.5 gives 1. A height below twice the radius gives 0, which
                // leaves a sphere.
                float length = MathF.Max(0f, MathF.Abs(capsule.Height) * axisScale - 2f * r);
                inner = new CapsuleShape(r, length);
                // Jitter2's capsule lies along local y.
                if (d == 0) rot = localRot * Quat.AngleAxis(-90f, Vec3.Forward);
                else if (d == 2) rot = localRot * Quat.AngleAxis(90f, Vec3.Right);
                break;
            }
            case MeshCollider meshCollider:
            {
                Mesh? mesh = meshCollider.Mesh;
                // Returns without a shape; the collider stays registered but touches nothing and
                // adds no volume.
                if (mesh == null || mesh.Vertices.Length < 4) return;
                if (!meshCollider.Convex && !dynamic)
                {
                    // Static triangle mesh: the pose and scale are baked into the vertices.
                    var vertices = new JVector[mesh.Vertices.Length];
                    for (int i = 0; i < vertices.Length; i++) vertices[i] = (localPos + localRot * Vec3.Scale(s, mesh.Vertices[i])).ToJ();
                    var tm = new TriangleMesh(vertices, mesh.Triangles, true);
                    // One shape per triangle, added without the ColliderShape wrapper because the
                    // pose is already in the vertices.
                    foreach (TriangleShape t in TriangleShape.CreateAllShapes(tm)) c.Shapes.Add(t);
                    return;
                }
                // Convex (or a concave mesh on a moving body, which Jitter2 cannot simulate): the hull of the points.
                _scratchPoints.Clear();
                foreach (Vec3 v in mesh.Vertices) _scratchPoints.Add(Vec3.Scale(s, v).ToJ());
                inner = new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratchPoints));
                break;
            }
        }
        if (inner == null) return;
        // The wrapper carries the pose within the body, which RebuildShapes later shifts by the
        // centre of mass.
        c.Shapes.Add(new ColliderShape(c, inner, localPos.ToJ(), JMatrix.CreateFromQuaternion(rot.Normalized.ToJ())));
    }
}
