using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Engine.Physics;

/// <summary>
/// Which collider pairs touch and which overlap a trigger, step by step, and the callbacks that follow from the
/// change: contact begin, stay and end, trigger enter and exit.
/// </summary>
/// <remarks>
/// <para>During the step the collision filters report touching solid pairs (<see cref="RecordTouch"/>) and overlapping
/// trigger pairs (<see cref="RecordOverlap"/>), possibly from Jitter2's worker threads: each thread writes its own
/// buffer, so no pair waits on a lock. After the step <see cref="Gather"/> reads Jitter2's contact set and merges the
/// buffers; <see cref="Dispatch"/> compares with the step before and delivers the callbacks on the main thread.</para>
/// <para>A contact is a pair with at least one live contact point, or one the narrow phase saw touching in the step
/// (Jitter2 drops a sliding pair's points as they drift and remakes them at the next narrow phase, so a body sliding
/// along the ground can end a step with no point at all). An overlap whose bodies are both at rest (static or asleep)
/// is not tested again by Jitter2: it lasts until one of them wakes or its collider is switched off.</para>
/// <para>Jitter2 keeps its contacts, and the filters meet pairs, in an order that follows hash codes and thread timing,
/// which change from process to process. So everything here is put in collider-id order first: a pair's point and
/// summed impulse come from its shape pairs in shape-id order, and callbacks go out in pair-key order. Two runs of
/// the same play then deliver the same callbacks in the same order.</para>
/// </remarks>
internal sealed class ContactTracker : IDisposable
{
    internal struct ContactRecord
    {
        public Collider A, B;          // A.Id < B.Id
        public ulong Shapes;            // the shape pair the record came from, for a fixed choice among several
        public Vec3 Point;
        public Vec3 NormalOnA;          // from B toward A
        public Vec3 ImpulseOnA;
        public Vec3 VelocityOfBRelativeToA;
    }

    internal struct OverlapRecord
    {
        public Collider A, B;          // A.Id < B.Id
    }

    /// <summary>What one filter thread recorded in the current step.</summary>
    private sealed class StepBuffer
    {
        public readonly List<ContactRecord> Touches = new();
        public readonly List<OverlapRecord> Overlaps = new();
    }

    private enum Kind { Begin, Stay, End, Enter, Exit }

    /// <summary>A contact of Jitter2's set or a recorded touch, in the order the tracker reads them.</summary>
    private struct Ordered : IComparable<Ordered>
    {
        public ulong Pair;
        public ulong Shapes;
        public int Index;
        public Collider? A, B;      // the colliders of Jitter2's slot, as looked up when it was read

        public readonly int CompareTo(Ordered other)
        {
            int c = Pair.CompareTo(other.Pair);
            if (c != 0) return c;
            c = Shapes.CompareTo(other.Shapes);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    private readonly Func<ulong, Collider?> _colliderOfShape;
    private readonly Func<bool> _stopped;
    private readonly Collision _collision = new();
    // Sized for a busy level from the start, so their growth is not a cost of the first seconds of play.
    private Dictionary<ulong, ContactRecord> _contacts = new(256);
    private Dictionary<ulong, ContactRecord> _contactsPrev = new(256);
    private Dictionary<ulong, OverlapRecord> _overlaps = new(64);
    private Dictionary<ulong, OverlapRecord> _overlapsPrev = new(64);
    // Pair keys of the dictionaries above in ascending order: the order callbacks are delivered in.
    private List<ulong> _contactOrder = new(256);
    private List<ulong> _contactOrderPrev = new(256);
    private List<ulong> _overlapOrder = new(64);
    private List<ulong> _overlapOrderPrev = new(64);
    private Ordered[] _reading = new Ordered[256];
    private readonly List<ContactRecord> _touches = new(64);
    private readonly StepBuffer _mainBuffer = new();
    private readonly List<StepBuffer> _workerBuffers = new();
    private readonly ThreadLocal<StepBuffer> _threadBuffer;
    private bool _threaded;
    private bool _disposed;

    /// <param name="colliderOfShape">The collider a Jitter2 shape id belongs to, or null.</param>
    /// <param name="stopped">True once delivery must stop: a callback unloaded the level.</param>
    public ContactTracker(Func<ulong, Collider?> colliderOfShape, Func<bool> stopped)
    {
        _colliderOfShape = colliderOfShape;
        _stopped = stopped;
        _threadBuffer = new ThreadLocal<StepBuffer>(NewWorkerBuffer);
    }

    /// <summary>Pairs touching after the last gathered step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Trigger pairs overlapping after the last gathered step.</summary>
    public int OverlapCount => _overlaps.Count;

    public bool IsTouching(Collider a, Collider b) => _contacts.ContainsKey(PairKey(a.Id, b.Id));

    public bool IsOverlapping(Collider a, Collider b) => _overlaps.ContainsKey(PairKey(a.Id, b.Id));

    internal static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>Starts a step: the last step's pairs become the previous ones. <paramref name="threaded"/>: filters may run on worker threads.</summary>
    public void BeginStep(bool threaded)
    {
        _threaded = threaded;
        (_overlaps, _overlapsPrev) = (_overlapsPrev, _overlaps);
        _overlaps.Clear();
        (_contacts, _contactsPrev) = (_contactsPrev, _contacts);
        _contacts.Clear();
        (_overlapOrder, _overlapOrderPrev) = (_overlapOrderPrev, _overlapOrder);
        _overlapOrder.Clear();
        (_contactOrder, _contactOrderPrev) = (_contactOrderPrev, _contactOrder);
        _contactOrder.Clear();
        ClearBuffer(_mainBuffer);
        lock (_workerBuffers)
        {
            for (int i = 0; i < _workerBuffers.Count; i++) ClearBuffer(_workerBuffers[i]);
        }
    }

    /// <summary>A solid pair the narrow phase found touching. Any thread.</summary>
    /// <param name="shapes">The two shapes' ids as one key (<see cref="PairKey(ulong, ulong)"/>).</param>
    public void RecordTouch(Collider a, Collider b, Vec3 pointOnA, Vec3 normalAToB, ulong shapes = 0)
    {
        Vec3 normalOnA = -normalAToB;
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            normalOnA = -normalOnA;
        }
        Buffer().Touches.Add(new ContactRecord { A = a, B = b, Shapes = shapes, Point = pointOnA, NormalOnA = normalOnA });
    }

    /// <summary>A key for two shapes whatever their order (shape ids grow from 1 and stay far below 2³²).</summary>
    internal static ulong PairKey(ulong shapeA, ulong shapeB) => PairKey((int)shapeA, (int)shapeB);

    /// <summary>A pair with a trigger whose shapes overlap. Any thread.</summary>
    public void RecordOverlap(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        Buffer().Overlaps.Add(new OverlapRecord { A = a, B = b });
    }

    /// <summary>Reads the contact set of the step just taken and merges what the filters recorded. Main thread.</summary>
    public void Gather(Span<ContactData> all, int substeps)
    {
        // Jitter2's slots first, in pair and shape order, so a pair of several shape pairs sums the same way each run.
        int n = 0;
        for (int i = 0; i < all.Length; i++)
        {
            ref ContactData cd = ref all[i];
            if ((cd.UsageMask & 0xFu) == 0) continue;
            Collider? a = _colliderOfShape(cd.Key.Key1);
            Collider? b = _colliderOfShape(cd.Key.Key2);
            if (a == null || b == null || a.IsTrigger || b.IsTrigger || a.Native == null || b.Native == null) continue;
            if (n == _reading.Length) Array.Resize(ref _reading, n * 2);
            _reading[n++] = new Ordered { Pair = PairKey(a.Id, b.Id), Shapes = PairKey(cd.Key.Key1, cd.Key.Key2), Index = i, A = a, B = b };
        }
        Span<Ordered> order = _reading.AsSpan(0, n);
        SpanSort.Sort(order);
        for (int o = 0; o < order.Length; o++) ReadContact(ref all[order[o].Index], order[o].A!, order[o].B!, substeps);
        order.Clear();

        // Then touches the narrow phase saw with no point left, from every thread's buffer, in the same order.
        _touches.Clear();
        _touches.AddRange(_mainBuffer.Touches);
        lock (_workerBuffers)
        {
            for (int i = 0; i < _workerBuffers.Count; i++) _touches.AddRange(_workerBuffers[i].Touches);
        }
        MergeTouches();
        MergeOverlaps(_mainBuffer);
        lock (_workerBuffers)
        {
            for (int i = 0; i < _workerBuffers.Count; i++) MergeOverlaps(_workerBuffers[i]);
        }
        KeepRestingOverlaps();
        Sorted(_contacts.Keys, _contactOrder);
        Sorted(_overlaps.Keys, _overlapOrder);
    }

    private static void Sorted<T>(Dictionary<ulong, T>.KeyCollection keys, List<ulong> into)
    {
        into.Clear();
        foreach (ulong k in keys) into.Add(k);
        SpanSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into));
    }

    /// <param name="a">The collider of the slot's first shape.</param>
    /// <param name="b">The collider of its second shape.</param>
    private void ReadContact(ref ContactData cd, Collider a, Collider b, int substeps)
    {
        uint valid = cd.UsageMask & 0xFu;
        bool aIsBody1 = cd.Body1.Equals(a.Native!.Handle);
        JBody body1 = aIsBody1 ? a.Native : b.Native!;

        float impulse = 0f;
        Vec3 normal = Vec3.Zero, point = Vec3.Zero;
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
            return;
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

    /// <summary>Touches of pairs with no contact point, in pair and shape order; the first of a pair is kept.</summary>
    private void MergeTouches()
    {
        int n = _touches.Count;
        if (n == 0) return;
        if (_reading.Length < n) Array.Resize(ref _reading, System.Math.Max(n, _reading.Length * 2));
        for (int i = 0; i < n; i++)
        {
            ContactRecord t = _touches[i];
            _reading[i] = new Ordered { Pair = PairKey(t.A.Id, t.B.Id), Shapes = t.Shapes, Index = i };
        }
        Span<Ordered> order = _reading.AsSpan(0, n);
        SpanSort.Sort(order);
        for (int o = 0; o < n; o++)
        {
            ulong key = order[o].Pair;
            if (_contacts.ContainsKey(key)) continue;
            ContactRecord t = _touches[order[o].Index];
            t.VelocityOfBRelativeToA = PointVelocity(t.B, t.Point) - PointVelocity(t.A, t.Point);
            _contacts[key] = t;
        }
    }

    private void MergeOverlaps(StepBuffer buffer)
    {
        List<OverlapRecord> overlaps = buffer.Overlaps;
        for (int i = 0; i < overlaps.Count; i++)
        {
            OverlapRecord o = overlaps[i];
            _overlaps[PairKey(o.A.Id, o.B.Id)] = o;
        }
    }

    /// <summary>Jitter2 skips pairs whose bodies are both static or asleep: such an overlap still holds.</summary>
    private void KeepRestingOverlaps()
    {
        foreach (KeyValuePair<ulong, OverlapRecord> kv in _overlapsPrev)
        {
            OverlapRecord o = kv.Value;
            if (_overlaps.ContainsKey(kv.Key) || !o.A.Registered || !o.B.Registered) continue;
            if (IsAtRest(o.A.Native) && IsAtRest(o.B.Native)) _overlaps[kv.Key] = o;
        }
    }

    private static bool IsAtRest(JBody? body) => body != null && (body.MotionType == MotionType.Static || !body.IsActive);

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
        if (rb?.Native == null) return Vec3.Zero;
        return rb.PreStepVelocity + Vec3.Cross(rb.PreStepAngularVelocity, point - rb.Native.Position.ToV());
    }

    /// <summary>
    /// Delivers the last step's contact begin, stay and end callbacks, then trigger enter and exit callbacks, to the
    /// active and enabled components of each collider's object and of its body's object. Main thread. Stops as soon
    /// as a callback unloads the level.
    /// </summary>
    public void Dispatch()
    {
        for (int i = 0; i < _contactOrder.Count; i++)
        {
            ulong key = _contactOrder[i];
            DeliverContact(_contactsPrev.ContainsKey(key) ? Kind.Stay : Kind.Begin, _contacts[key]);
            if (_stopped()) return;
        }
        for (int i = 0; i < _contactOrderPrev.Count; i++)
        {
            ulong key = _contactOrderPrev[i];
            if (!_contacts.ContainsKey(key)) DeliverContact(Kind.End, _contactsPrev[key]);
            if (_stopped()) return;
        }
        for (int i = 0; i < _overlapOrder.Count; i++)
        {
            ulong key = _overlapOrder[i];
            if (!_overlapsPrev.ContainsKey(key)) DeliverTrigger(Kind.Enter, _overlaps[key]);
            if (_stopped()) return;
        }
        for (int i = 0; i < _overlapOrderPrev.Count; i++)
        {
            ulong key = _overlapOrderPrev[i];
            if (!_overlaps.ContainsKey(key)) DeliverTrigger(Kind.Exit, _overlapsPrev[key]);
            if (_stopped()) return;
        }
    }

    private void DeliverContact(Kind kind, in ContactRecord r)
    {
        Collision col = _collision;
        col.ThisCollider = r.A;
        col.Collider = r.B;
        col.Point = r.Point;
        col.Normal = r.NormalOnA;
        col.Impulse = r.ImpulseOnA;
        col.RelativeVelocity = r.VelocityOfBRelativeToA;
        DeliverToSide(kind, r.A, null);
        col.ThisCollider = r.B;
        col.Collider = r.A;
        col.Point = r.Point;
        col.Normal = -r.NormalOnA;
        col.Impulse = -r.ImpulseOnA;
        col.RelativeVelocity = -r.VelocityOfBRelativeToA;
        DeliverToSide(kind, r.B, null);
    }

    private void DeliverTrigger(Kind kind, in OverlapRecord r)
    {
        DeliverToSide(kind, r.A, r.B);
        DeliverToSide(kind, r.B, r.A);
    }

    private void DeliverToSide(Kind kind, Collider self, Collider? other)
    {
        GameObject go = self.GameObject;
        DeliverToObject(kind, go, other);
        GameObject? bodyObject = self.Registered ? self.Owner?.GameObject : Collider.FindBody(self)?.GameObject;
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
            if (!c.HookCreated || !c.IsActiveAndEnabled) continue;
            if (((c.InTickLists ? c.TickKinds : TickKindsOf.Get(c.GetType())) & wanted) == 0) continue;
            switch (kind)
            {
                case Kind.Begin: c.RunContactBegin(_collision); break;
                case Kind.Stay: c.RunContactStay(_collision); break;
                case Kind.End: c.RunContactEnd(_collision); break;
                case Kind.Enter: c.RunTriggerEnter(other!); break;
                case Kind.Exit: c.RunTriggerExit(other!); break;
            }
            if (_stopped()) return;
        }
    }

    private StepBuffer Buffer() => _threaded ? _threadBuffer.Value! : _mainBuffer;

    private StepBuffer NewWorkerBuffer()
    {
        var b = new StepBuffer();
        lock (_workerBuffers) _workerBuffers.Add(b);
        return b;
    }

    private static void ClearBuffer(StepBuffer b)
    {
        b.Touches.Clear();
        b.Overlaps.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _threadBuffer.Dispose();
        _contacts.Clear();
        _contactsPrev.Clear();
        _overlaps.Clear();
        _overlapsPrev.Clear();
        _contactOrder.Clear();
        _contactOrderPrev.Clear();
        _overlapOrder.Clear();
        _overlapOrderPrev.Clear();
    }
}
