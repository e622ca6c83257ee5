using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dollhunt.Bench;

/// <summary>
/// What the engine's walking dolls hand Jitter2 step by step, taken from a <see cref="DollLevel"/> on Jitter2's own
/// step events, so that a world of the same bodies and joints can be driven the same way without the game
/// (<see cref="BareJitterDolls"/> with a recording).
/// </summary>
/// <remarks>
/// <para>Per step and per doll part it keeps what the game changed since the end of the previous step: each joint's
/// drive target and drives as the game left them on the engine's joint (<see cref="ConfigurableJoint"/>), not as some
/// Jitter2 constraint of the engine's holds them, so the recording does not depend on which constraints the engine
/// solves a joint with or how it keeps their warm starts; each body's change of linear and angular velocity (impulses
/// such as the feet's presses) and of the velocity change Jitter2 adds in each substep (the queued forces the engine
/// writes there).
/// The root's velocity is kept as it is, not as a change: the controller sets it outright every frame, and a replayed
/// change would carry on any difference of the replay's own (a doll slowly veers from its lane). Only changes are kept,
/// so replaying a step makes the calls a program written straight on Jitter2 would make: a few per doll.</para>
/// <para>Parts are numbered doll × <see cref="Parts"/> + part, in <see cref="PartNames"/> order. The torsos' centres
/// of mass, their worst tilt and the moved broad-phase proxies are kept too, to tell how far a replay drifts from the engine's walk. Bodies moved by
/// hand (teleports), constraints that join a doll part to anything but its own doll (or the root to the world), joints
/// switched off and joints with unequal X and YZ drives are counted, not replayed in full: walking dolls have none.</para>
/// </remarks>
public sealed class DollRecording
{
    public const int Parts = 13;

    /// <summary>The doll's parts in the order of <c>DollPart</c> and of the template.</summary>
    public static readonly string[] PartNames =
    [
        "Root", "Body", "Head", "UpperRightArm", "LowerRightArm", "UpperLeftArm", "LowerLeftArm",
        "UpperRightLeg", "LowerRightLeg", "UpperLeftLeg", "LowerLeftLeg", "RightFoot", "LeftFoot",
    ];

    /// <summary>
    /// A doll joint as the game left it before a step: the relative orientation its drives pull toward as Jitter2 takes
    /// it (<c>start · normalise(target)⁻¹</c>, <see cref="ConfigurableJoint.DriveTarget"/>, with w ≥ 0 as the engine
    /// hands it over), whether that changed since the last step, and the drives themselves (the replay maps them for
    /// its own substeps).
    /// </summary>
    public readonly record struct JointInput(int Part, JQuaternion Target, bool TargetChanged, AngularDrive XDrive, AngularDrive YZDrive);

    /// <summary>A doll part's body as the engine made it.</summary>
    public readonly record struct BodyFact(float Mass, JVector InverseInertia, float Friction, float Restitution, float LinearDamping, float AngularDamping, JVector Position, bool Ccd);

    /// <summary>
    /// A body's velocity changes made between two steps; with <paramref name="SetVelocity"/>, <paramref name="Velocity"/>
    /// is the velocity itself, as the doll controller sets its root's every frame.
    /// </summary>
    public readonly record struct BodyInput(int Body, JVector Velocity, JVector AngularVelocity, JVector DeltaVelocity, JVector DeltaAngularVelocity, bool SetVelocity = false);

    private readonly List<JointInput> _jointInputs = new();
    private readonly List<BodyInput> _bodyInputs = new();
    private readonly List<int> _jointStart = new() { 0 };
    private readonly List<int> _bodyStart = new() { 0 };
    private readonly List<JVector[]> _torsos = new();
    private readonly List<double> _maxTilt = new();
    private readonly List<int> _movedProxies = new();
    private BodyFact[] _facts = [];

    /// <param name="solver">The engine's solver settings for the recorded level (default: the project's).</param>
    public DollRecording(int dolls, bool threaded, int steps, SolverSettings? solver = null)
    {
        Dolls = dolls;
        Threaded = threaded;
        Recorder? recorder = null;
        using var level = new DollLevel(dolls, threaded, solver: solver, beforeFirstStep: l => recorder = new Recorder(this, l));
        Solver = level.Solver;
        while (Steps < steps) level.Host.Step(DollLevel.Step);
        recorder!.Detach();
        Teleports = recorder.Teleports;
        OtherConstraints = recorder.OtherConstraints;
        Unreplayed = recorder.Unreplayed;
    }

    public int Dolls { get; }
    public bool Threaded { get; }
    /// <summary>The engine's solver settings in the recorded level.</summary>
    public SolverSettings Solver { get; }

    /// <summary>Steps recorded.</summary>
    public int Steps => _jointStart.Count - 1;

    /// <summary>Body poses the engine moved between steps (not replayed).</summary>
    public int Teleports { get; private set; }

    /// <summary>Constraints on the dolls' bodies that join a part to anything but its own doll, the root's to the world aside (not replayed).</summary>
    public int OtherConstraints { get; private set; }

    /// <summary>Joint states not replayed in full: a joint switched off, unequal X and YZ drives (the replay drives with the weaker).</summary>
    public int Unreplayed { get; private set; }

    public ReadOnlySpan<JointInput> JointInputs(int step) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_jointInputs)[_jointStart[step].._jointStart[step + 1]];

    public ReadOnlySpan<BodyInput> BodyInputs(int step) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodyInputs)[_bodyStart[step].._bodyStart[step + 1]];

    /// <summary>The torsos' centres of mass after <paramref name="step"/> (0-based) in the engine's world.</summary>
    public JVector[] Torsos(int step) => _torsos[step];

    /// <summary>How the engine's dolls walked from <paramref name="fromStep"/> steps done to <paramref name="toStep"/>.</summary>
    public Gait GaitBetween(int fromStep, int toStep, float dollSpeed)
    {
        JVector[] a = _torsos[fromStep - 1], b = _torsos[toStep - 1];
        double distance = 0, maxTilt = 0;
        for (int i = 0; i < a.Length; i++)
        {
            JVector d = b[i] - a[i];
            distance += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
        double moved = 0;
        for (int s = fromStep; s < toStep; s++)
        {
            maxTilt = System.Math.Max(maxTilt, _maxTilt[s]);
            moved += _movedProxies[s];
        }
        double speed = distance / a.Length / ((toStep - fromStep) * DollLevel.Step);
        return new Gait(speed / dollSpeed, maxTilt, -1, moved / (toStep - fromStep));
    }

    /// <summary>Each doll part's body as the engine made it, by part number.</summary>
    public ReadOnlySpan<BodyFact> Facts => _facts;

    /// <summary>Part number of a body of the engine's dolls, or -1 for another body.</summary>
    internal static int PartOf(Dollhunt.Engine.Physics.RigidBody rb)
    {
        string? doll = rb.Transform.Parent?.GameObject.Name;
        if (doll == null || !doll.StartsWith("Doll", StringComparison.Ordinal) || !int.TryParse(doll.AsSpan(4), out int d)) return -1;
        int p = Array.IndexOf(PartNames, rb.GameObject.Name);
        return p < 0 ? -1 : d * Parts + p;
    }

    /// <summary>Hooks the engine's world: keeps the bodies' state after each step and the changes before the next.</summary>
    private sealed class Recorder
    {
        private readonly DollRecording _rec;
        private readonly World _world;
        private readonly JBody[] _bodies;
        private readonly ConfigurableJoint?[] _joints;
        private readonly JVector[] _v, _w, _dv, _dw, _p;
        private readonly JointInput[] _last;
        private readonly bool[] _off;
        private bool _started, _stepped;

        public Recorder(DollRecording rec, DollLevel level)
        {
            _rec = rec;
            _world = level.World.Native;
            int n = rec.Dolls * Parts;
            _bodies = new JBody[n];
            _joints = new ConfigurableJoint?[n];
            _v = new JVector[n];
            _w = new JVector[n];
            _dv = new JVector[n];
            _dw = new JVector[n];
            _p = new JVector[n];
            _last = new JointInput[n];
            _off = new bool[n];
            foreach (Dollhunt.Engine.Physics.RigidBody rb in level.World.Bodies)
            {
                int part = PartOf(rb);
                if (part < 0) continue;
                _bodies[part] = rb.Native!;
                _joints[part] = rb.GameObject.GetComponent<ConfigurableJoint>();
            }
            if (Array.IndexOf(_bodies, null) >= 0) throw new InvalidOperationException("a doll part has no body in the engine's world");
            _world.PreStep += PreStep;
            _world.PostStep += PostStep;
        }

        public int Teleports;
        public int OtherConstraints;
        public int Unreplayed;

        public void Detach()
        {
            _world.PreStep -= PreStep;
            _world.PostStep -= PostStep;
        }

        private void PreStep(TimeStep dt)
        {
            if (!_started) Start();
            for (int i = 0; i < _joints.Length; i++)
            {
                ConfigurableJoint? j = _joints[i];
                if (j == null) continue;
                if (!j.IsConnected)
                {
                    // Its constraints are gone from the engine's world; the replay's stay.
                    if (!_off[i]) Unreplayed++;
                    _off[i] = true;
                    continue;
                }
                _off[i] = false;
                JQuaternion target = DriveTarget(j);
                JointInput last = _last[i];
                bool changed = !target.Equals(last.Target);
                AngularDrive x = j.AngularXDrive, yz = j.AngularYZDrive;
                if (!changed && Same(x, last.XDrive) && Same(yz, last.YZDrive)) continue;
                if (!Same(x, yz) && (!Same(x, last.XDrive) || !Same(yz, last.YZDrive))) Unreplayed++;
                var input = new JointInput(i, target, changed, x, yz);
                _last[i] = input;
                _rec._jointInputs.Add(input);
            }
            for (int i = 0; i < _bodies.Length; i++)
            {
                JBody b = _bodies[i];
                ref Jitter2.Dynamics.RigidBodyData d = ref b.Data;
                if (_stepped && d.Position != _p[i]) Teleports++;
                JVector v = d.Velocity - _v[i], w = d.AngularVelocity - _w[i];
                JVector dv = d.DeltaVelocity - _dv[i], dw = d.DeltaAngularVelocity - _dw[i];
                bool root = i % Parts == 0;
                if (!root && IsZero(v) && IsZero(w) && IsZero(dv) && IsZero(dw)) continue;
                _rec._bodyInputs.Add(new BodyInput(i, root ? d.Velocity : v, w, dv, dw, root));
            }
            _rec._jointStart.Add(_rec._jointInputs.Count);
            _rec._bodyStart.Add(_rec._bodyInputs.Count);
        }

        /// <summary>The joint's drive target as the engine hands it to Jitter2: <c>start · normalise(target)⁻¹</c> with w ≥ 0 before the start is applied.</summary>
        private static JQuaternion DriveTarget(ConfigurableJoint j)
        {
            Quat d = Quat.Inverse(j.TargetRotation.Normalized).Normalized;
            if (d.W < 0f) d = new Quat(-d.X, -d.Y, -d.Z, -d.W);
            Quat t = (j.StartRotation * d).Normalized;
            return new JQuaternion(t.X, t.Y, t.Z, t.W);
        }

        private static bool Same(AngularDrive a, AngularDrive b) =>
            a.PositionSpring.Equals(b.PositionSpring) && a.PositionDamper.Equals(b.PositionDamper) && a.MaximumForce.Equals(b.MaximumForce);

        private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

        /// <summary>The joints exist from the first step on: count what joins a doll to anything else, and start from the bodies as made.</summary>
        private void Start()
        {
            _started = true;
            var partOf = new Dictionary<JBody, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < _bodies.Length; i++) partOf[_bodies[i]] = i;
            for (int i = 0; i < _bodies.Length; i++)
            {
                foreach (Constraint c in _bodies[i].Constraints)
                {
                    JBody other = c.Body1 == _bodies[i] ? c.Body2 : c.Body1;
                    // Each constraint is seen from both bodies: count it from its second.
                    if (c.Body2 != _bodies[i]) continue;
                    bool own = other == _world.NullBody ? i % Parts == 0 : partOf.TryGetValue(other, out int o) && o / Parts == i / Parts;
                    if (!own) OtherConstraints++;
                }
            }
            // The first step's inputs are the whole state: the bare world's bodies start at rest like these.
            var none = new AngularDrive(float.NaN, float.NaN, float.NaN);
            for (int i = 0; i < _last.Length; i++) _last[i] = new JointInput(-1, new JQuaternion(float.NaN, 0, 0, 0), false, none, none);
            _rec._facts = new BodyFact[_bodies.Length];
            for (int i = 0; i < _bodies.Length; i++)
            {
                JBody b = _bodies[i];
                JSymmetricMatrix inv = b.InverseInertia;
                _rec._facts[i] = new BodyFact(b.Mass, new JVector(inv.M11, inv.M22, inv.M33), b.Friction, b.Restitution, b.Damping.linear, b.Damping.angular, b.Position, b.EnableCcd);
            }
        }

        private void PostStep(TimeStep dt)
        {
            _stepped = true;
            var torsos = new JVector[_rec.Dolls];
            for (int i = 0; i < _bodies.Length; i++)
            {
                ref Jitter2.Dynamics.RigidBodyData d = ref _bodies[i].Data;
                _v[i] = d.Velocity;
                _w[i] = d.AngularVelocity;
                _dv[i] = d.DeltaVelocity;
                _dw[i] = d.DeltaAngularVelocity;
                _p[i] = d.Position;
            }
            double maxTilt = 0;
            for (int i = 0; i < torsos.Length; i++)
            {
                JBody torso = _bodies[i * Parts + 1];
                torsos[i] = torso.Position;
                maxTilt = System.Math.Max(maxTilt, Gait.Tilt(torso));
            }
            _rec._torsos.Add(torsos);
            _rec._maxTilt.Add(maxTilt);
            _rec._movedProxies.Add(_world.DynamicTree.UpdatedProxyCount);
        }
    }
}
