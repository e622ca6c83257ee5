using System.Diagnostics;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct ContactRecord
    {
        public Collider A, B;          // A.Id < B.Id
        public Vec3 Point;
        public Vec3 NormalOnA;          // from B toward A
        public Vec3 ImpulseOnA;
        public Vec3 VelocityOfBRelativeToA;
    }

    private struct OverlapRecord
    {
        public Collider A, B;
    }

    private Dictionary<ulong, ContactRecord> _contacts = new();
    private Dictionary<ulong, ContactRecord> _contactsPrev = new();
    private Dictionary<ulong, OverlapRecord> _overlaps = new();
    private Dictionary<ulong, OverlapRecord> _overlapsPrev = new();
    private readonly object _overlapLock = new();
    private readonly Collision _collision = new();
    private readonly LayerFilter _layerFilter;
    private readonly TriggerFilter _triggerFilter;

    private enum Kind { Begin, Stay, End, Enter, Exit }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is ColliderShape cs) return cs.Owner;
        if (proxy is Shape s && _shapeOwners.TryGetValue(s.ShapeId, out Collider? c)) return c;
        return null;
    }

    private Collider? ColliderOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out Collider? c) ? c : null;

    private void BeginTriggerStep()
    {
        (_overlaps, _overlapsPrev) = (_overlapsPrev, _overlaps);
        _overlaps.Clear();
        _touches.Clear();
    }

    // Solid pairs the narrow phase found touching this step. Jitter2 drops a sliding pair's contact points as they
    // drift and makes new ones at the next narrow phase, so after the step a body sliding along the ground may hold
    // no contact point at all; the touch keeps such a contact alive for the callbacks.
    private readonly Dictionary<ulong, ContactRecord> _touches = new();
    private readonly object _touchLock = new();

    /// <summary>Called by the narrow-phase filter (possibly on a worker thread) for a touching solid pair.</summary>
    private void RecordTouch(Collider a, Collider b, Vec3 pointOnA, Vec3 normalAToB)
    {
        Vec3 normalOnA = -normalAToB;
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            normalOnA = -normalOnA;
        }
        ulong key = PairKey(a.Id, b.Id);
        lock (_touchLock) _touches[key] = new ContactRecord { A = a, B = b, Point = pointOnA, NormalOnA = normalOnA };
    }

    /// <summary>Called by the narrow-phase filter (possibly on a worker thread) for a touching pair with a trigger.</summary>
    private void RecordOverlap(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        ulong key = PairKey(a.Id, b.Id);
        lock (_overlapLock) _overlaps[key] = new OverlapRecord { A = a, B = b };
    }

    /// <summary>Reads the contact set of the step just taken.</summary>
    private void GatherContacts()
    {
        (_contacts, _contactsPrev) = (_contactsPrev, _contacts);
        _contacts.Clear();
        float substeps = Settings.substeps;
        Span<ContactData> all = Native.RawData.Contacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref ContactData cd = ref all[i];
            uint valid = cd.UsageMask & 0xFu;
            if (valid == 0) continue;
            Collider? a = ColliderOf(cd.Key.Key1);
            Collider? b = ColliderOf(cd.Key.Key2);
            if (a == null || b == null || a.isTrigger || b.isTrigger || a.Native == null || b.Native == null) continue;
            bool aIsBody1 = cd.Body1.Equals(a.Native.Handle);
            JBody body1 = aIsBody1 ? a.Native : b.Native;

            float impulse = 0f;
            Vec3 normal = Vec3.zero, point = Vec3.zero;
            bool first = true;
            for (int k = 0; k < 4; k++)
            {
                if ((valid & (1u << k)) == 0) continue;
                ref ContactData.Contact c = ref ContactAt(ref cd, k);
                impulse += c.Impulse;
                if (first)
                {
                    first = false;
                    normal = c.Normal.ToV();
                    point = (body1.Position + c.RelativePosition1).ToV();
                }
            }
            // Jitter2's normal pushes body 2 away from body 1; A's normal points from B toward A.
            Vec3 normalOnA = aIsBody1 ? -normal : normal;
            if (a.Id > b.Id)
            {
                (a, b) = (b, a);
                normalOnA = -normalOnA;
            }
            ulong key = PairKey(a.Id, b.Id);
            Vec3 impulseOnA = normalOnA * (impulse * substeps);
            if (_contacts.TryGetValue(key, out ContactRecord existing))
            {
                existing.ImpulseOnA += impulseOnA;
                _contacts[key] = existing;
                continue;
            }
            _contacts[key] = new ContactRecord
            {
                A = a,
                B = b,
                Point = point,
                NormalOnA = normalOnA,
                ImpulseOnA = impulseOnA,
                VelocityOfBRelativeToA = PointVelocity(b, point) - PointVelocity(a, point),
            };
        }
        foreach (KeyValuePair<ulong, ContactRecord> kv in _touches)
        {
            if (_contacts.ContainsKey(kv.Key)) continue;
            ContactRecord t = kv.Value;
            t.VelocityOfBRelativeToA = PointVelocity(t.B, t.Point) - PointVelocity(t.A, t.Point);
            _contacts[kv.Key] = t;
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Velocity of a collider's body at a world point as it entered the step (zero for static colliders).</summary>
    private static Vec3 PointVelocity(Collider c, Vec3 point)
    {
        RigidBody? rb = c.Owner;
        if (rb?.Native == null) return Vec3.zero;
        return rb.PreStepVelocity + Vec3.Cross(rb.PreStepAngularVelocity, point - rb.Native.Position.ToV());
    }

    /// <summary>
    /// Delivers the step's contact begin, stay and end callbacks, then trigger enter and exit callbacks, to the active
    /// and enabled components of each collider's object and of its body's object. Main thread.
    /// </summary>
    internal void DispatchCallbacks()
    {
        if (_disposed) return;
        long t0 = Stopwatch.GetTimestamp();
        foreach (KeyValuePair<ulong, ContactRecord> kv in _contacts)
        {
            DeliverContact(_contactsPrev.ContainsKey(kv.Key) ? Kind.Stay : Kind.Begin, kv.Value);
            if (_disposed) return;
        }
        foreach (KeyValuePair<ulong, ContactRecord> kv in _contactsPrev)
        {
            if (!_contacts.ContainsKey(kv.Key)) DeliverContact(Kind.End, kv.Value);
            if (_disposed) return;
        }
        foreach (KeyValuePair<ulong, OverlapRecord> kv in _overlaps)
        {
            if (!_overlapsPrev.ContainsKey(kv.Key)) DeliverTrigger(Kind.Enter, kv.Value);
            if (_disposed) return;
        }
        foreach (KeyValuePair<ulong, OverlapRecord> kv in _overlapsPrev)
        {
            if (!_overlaps.ContainsKey(kv.Key)) DeliverTrigger(Kind.Exit, kv.Value);
            if (_disposed) return;
        }
        _timings.callbacks = Ms(Stopwatch.GetTimestamp() - t0);
    }

    private void DeliverContact(Kind kind, in ContactRecord r)
    {
        Collision col = _collision;
        col.thisCollider = r.A;
        col.collider = r.B;
        col.point = r.Point;
        col.normal = r.NormalOnA;
        col.impulse = r.ImpulseOnA;
        col.relativeVelocity = r.VelocityOfBRelativeToA;
        DeliverToSide(kind, r.A, null);
        col.thisCollider = r.B;
        col.collider = r.A;
        col.point = r.Point;
        col.normal = -r.NormalOnA;
        col.impulse = -r.ImpulseOnA;
        col.relativeVelocity = -r.VelocityOfBRelativeToA;
        DeliverToSide(kind, r.B, null);
    }

    private void DeliverTrigger(Kind kind, in OverlapRecord r)
    {
        DeliverToSide(kind, r.A, r.B);
        DeliverToSide(kind, r.B, r.A);
    }

    private void DeliverToSide(Kind kind, Collider self, Collider? other)
    {
        GameObject go = self.gameObject;
        DeliverToObject(kind, go, other);
        GameObject? bodyObject = self.Registered ? self.Owner?.gameObject : Collider.FindBody(self)?.gameObject;
        if (bodyObject != null && bodyObject != go) DeliverToObject(kind, bodyObject, other);
    }

    private void DeliverToObject(Kind kind, GameObject go, Collider? other)
    {
        if (go.IsDestroyed) return;
        IReadOnlyList<Component> components = go.Components;
        int count = components.Count;
        TickKinds wanted = kind <= Kind.End ? TickKinds.Contacts : TickKinds.Triggers;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.hookCreated || !c.isActiveAndEnabled) continue;
            if ((TickKindsOf.Get(c.GetType()) & wanted) == 0) continue;
            switch (kind)
            {
                case Kind.Begin: c.RunContactBegin(_collision); break;
                case Kind.Stay: c.RunContactStay(_collision); break;
                case Kind.End: c.RunContactEnd(_collision); break;
                case Kind.Enter: c.RunTriggerEnter(other!); break;
                case Kind.Exit: c.RunTriggerExit(other!); break;
            }
            if (_disposed) return;
        }
    }

    /// <summary>Layer matrix and joined-body filter. Runs on worker threads when stepping threaded; reads only.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _world;
        private readonly LayerSettings _layers;

        public LayerFilter(PhysicsWorld world)
        {
            _world = world;
            _layers = world.Scene.Host.Layers;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            Collider? a = _world.ColliderOf(proxyA);
            Collider? b = _world.ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (!_layers.ShouldCollide(a.gameObject.layer, b.gameObject.layer)) return false;
            if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb && sa.RigidBody != null && sb.RigidBody != null
                && _world.IsIgnoredPair(sa.RigidBody, sb.RigidBody)) return false;
            return true;
        }
    }

    /// <summary>Turns contacts with a trigger into recorded overlaps; other contacts go to Jitter2's own filter.</summary>
    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        // Resting and sliding pairs sit within a hair of each other; this much gap still counts as touching.
        private const float TouchSlop = 0.005f;

        private readonly PhysicsWorld _world;
        private readonly INarrowPhaseFilter? _inner;

        public TriggerFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
        {
            _world = world;
            _inner = inner;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Collider? a = _world.ColliderOf(shapeA);
            Collider? b = _world.ColliderOf(shapeB);
            if (a != null && b != null && (a.isTrigger || b.isTrigger))
            {
                if (penetration >= 0f) _world.RecordOverlap(a, b);
                return false;
            }
            bool keep = _inner == null || _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (keep && a != null && b != null && penetration >= -TouchSlop) _world.RecordTouch(a, b, pointA.ToV(), normal.ToV());
            return keep;
        }
    }
}
