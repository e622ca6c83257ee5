using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's bones: parameters, states, transitions, cross-fades
/// and clip events.
/// </summary>
/// <remarks>
/// <para><b>When.</b> Everything happens in the <b>late frame tick</b>, after the frame ticks and the resumed sequences,
/// so a parameter set by a component or a sequence this frame acts this frame: the playing states advance by the
/// frame time (times the time scale and <see cref="Speed"/>), their events are collected, one transition may fire,
/// the pose is written to the bones' local transforms, then the events are called. The muscle puppet reads those
/// transforms as its target pose.</para>
/// <para><b>Transitions.</b> Tried after the advance: first those from any state, then the current state's own, in
/// file order; the first whose conditions all hold (and whose exit time has been reached) fires. Its triggers are
/// consumed; a trigger no transition uses stays set until <see cref="ResetTrigger"/>. A transition from any state
/// does not restart the state it leads to unless it allows that. During a cross-fade the destination state is the
/// current one and its transitions may interrupt the fade (the blend so far is then frozen and faded out).</para>
/// <para><b>Exit time</b> is the source state's normalised time (1 = one pass of its clip). For a looping state an exit
/// time below 1 holds at each pass's crossing of it; otherwise it holds once the state has played that far.</para>
/// <para><b>Events</b> fire once per pass of a clip, in time order, however large the frame's step: a step over several
/// events or over the end of a looping clip calls each event of each pass it crosses. During a cross-fade the outgoing
/// state keeps playing and firing. An event calls the named parameterless operation (public or not) on every other
/// component of this object that has it, enabled or not; one named by no component is reported once to the log.</para>
/// <para><b>Pose.</b> Bones are found by path from this object when it starts (<see cref="Rebind"/> to find them
/// again). A bone that the current state's clip does not animate returns to its pose at binding. Positions are written
/// only for bones that some clip animates the position of.</para>
/// </remarks>
public sealed class Animator : Component, ILevelDataCheck
{
    /// <summary>The controller file under levels/animations, without ".yaml" (level data; checked with the level).</summary>
    public string Controller = "";

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed = 1f;

    private AnimatorController? _controller;
    private bool[] _values = Array.Empty<bool>();
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Quat[] _bindRotations = Array.Empty<Quat>();
    private Vec3[] _bindPositions = Array.Empty<Vec3>();
    private bool[] _writesRotation = Array.Empty<bool>();
    private bool[] _writesPosition = Array.Empty<bool>();
    private bool _bound;
    private Pose _a = new(0), _b = new(0), _out = new(0);

    private int _state = -1;
    private float _time;              // clip seconds since the current state began
    private int _source = -1;         // the outgoing state during a cross-fade, −1 when the source is a frozen pose
    private float _sourceTime;
    private bool _fading;
    private float _fadeElapsed, _fadeDuration;

    private readonly List<AnimationEvent> _pending = new();
    private readonly List<Component> _targets = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The controller; loaded from <see cref="Controller"/> on first use, or set by code.</summary>
    public AnimatorController? LoadedController
    {
        get
        {
            EnsureController();
            return _controller;
        }
        set
        {
            _controller = value;
            Reset();
        }
    }

    /// <summary>Name of the state playing (during a cross-fade, the one faded into).</summary>
    public string CurrentStateName => EnsureController() && _state >= 0 ? _controller!.States[_state].Name : "";

    /// <summary>The current state's time in passes of its clip: 0.5 halfway through the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime => EnsureController() && _state >= 0 ? _time / _controller!.States[_state].Clip.Length : 0f;

    public bool IsInTransition => _fading;

    /// <summary>During a cross-fade, the state faded out of ("" when it was itself an interrupted fade).</summary>
    public string TransitionSourceName => _fading && _source >= 0 ? _controller!.States[_source].Name : "";

    /// <summary>Fraction of the cross-fade done, 0 to 1 (1 when not fading).</summary>
    public float TransitionProgress => _fading ? MathUtil.Clamp01(_fadeElapsed / _fadeDuration) : 1f;

    public bool HasState(string state) => EnsureController() && _controller!.StateIndex(state) >= 0;

    public bool HasParameter(string parameter) => EnsureController() && _controller!.ParameterIndex(parameter) >= 0;

    public void SetBool(string parameter, bool value)
    {
        int p = Parameter(parameter, AnimatorParameterType.Bool, "SetBool");
        if (p >= 0) _values[p] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string parameter)
    {
        int p = Parameter(parameter, null, "GetBool");
        return p >= 0 && _values[p];
    }

    public void SetTrigger(string parameter)
    {
        int p = Parameter(parameter, AnimatorParameterType.Trigger, "SetTrigger");
        if (p >= 0) _values[p] = true;
    }

    public void ResetTrigger(string parameter)
    {
        int p = Parameter(parameter, AnimatorParameterType.Trigger, "ResetTrigger");
        if (p >= 0) _values[p] = false;
    }

    /// <summary>Switches to <paramref name="state"/> at once, from its start (or at a normalised time), ending any cross-fade.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        int s = State(state, "Play");
        if (s < 0) return;
        _state = s;
        _time = MathF.Max(0f, normalizedTime) * _controller!.States[s].Clip.Length;
        _fading = false;
        _source = -1;
    }

    /// <summary>Cross-fades from what plays now into <paramref name="state"/>, from its start, over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        int s = State(state, "CrossFade");
        if (s >= 0) StartTransition(s, duration);
    }

    /// <summary>Finds the bones again by their paths and takes their present local poses as the rest pose.</summary>
    public void Rebind()
    {
        if (!EnsureController()) return;
        AnimatorController c = _controller!;
        int n = c.BonePaths.Count;
        _bones = new Transform?[n];
        _bindRotations = new Quat[n];
        _bindPositions = new Vec3[n];
        _writesRotation = new bool[n];
        _writesPosition = new bool[n];
        for (int i = 0; i < n; i++)
        {
            Transform? bone = Transform.Find(c.BonePaths[i]);
            _bones[i] = bone;
            if (bone == null)
            {
                WarnOnce("bone:" + c.BonePaths[i], $"{this}: no bone '{c.BonePaths[i]}' under the object for controller '{c.Name}' ({c.SourceFile}); its keys are ignored");
                continue;
            }
            _bindRotations[i] = bone.LocalRotation;
            _bindPositions[i] = bone.LocalPosition;
        }
        foreach (AnimatorState s in c.States)
        {
            foreach (BoneTrack t in s.Clip.Tracks)
            {
                if (t.HasRotation) _writesRotation[t.Bone] = true;
                if (t.HasPosition) _writesPosition[t.Bone] = true;
            }
        }
        _bound = true;
    }

    protected override void OnCreate() => EnsureController();

    protected override void OnStart()
    {
        if (!_bound) Rebind();
    }

    protected override void LateFrameTick() => Advance(Time.FrameTime * Time.TimeScale);

    /// <summary>One update by <paramref name="dt"/> seconds of game time (the late frame tick calls this).</summary>
    internal void Advance(float dt)
    {
        if (!EnsureController() || _state < 0) return;
        if (!_bound) Rebind();
        AnimatorController c = _controller!;
        float step = MathF.Max(0f, dt * Speed);

        // 1. Advance the playing states, collecting their events.
        _pending.Clear();
        AnimatorState current = c.States[_state];
        float prev = _time;
        _time += step * current.Speed;
        CollectEvents(current, prev, _time);
        if (_fading)
        {
            if (_source >= 0)
            {
                AnimatorState src = c.States[_source];
                float sp = _sourceTime;
                _sourceTime += step * src.Speed;
                CollectEvents(src, sp, _sourceTime);
            }
            _fadeElapsed += step;
            if (_fadeElapsed >= _fadeDuration)
            {
                _fading = false;
                _source = -1;
            }
        }

        // 2. At most one transition.
        TryTransitions(c, prev / current.Clip.Length, _time / current.Clip.Length);

        // 3. The pose.
        WritePose(c);

        // 4. The events, now that the pose and the state are up to date.
        for (int i = 0; i < _pending.Count; i++) Dispatch(_pending[i], c);
        _pending.Clear();
    }

    private void TryTransitions(AnimatorController c, float prevNormalized, float normalized)
    {
        foreach (AnimatorTransition t in c.AnyStateTransitions)
        {
            if (t.To == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t, c, prevNormalized, normalized))
            {
                Fire(t);
                return;
            }
        }
        foreach (AnimatorTransition t in c.StateTransitions[_state])
        {
            if (Holds(t, c, prevNormalized, normalized))
            {
                Fire(t);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t, AnimatorController c, float prevNormalized, float normalized)
    {
        foreach (AnimatorCondition cond in t.Conditions)
        {
            bool v = _values[cond.Parameter];
            bool ok = cond.Mode switch
            {
                ConditionMode.True => v,
                ConditionMode.False => !v,
                _ => v,
            };
            if (!ok) return false;
        }
        if (!t.HasExitTime) return true;
        if (t.FromAnyState) return normalized >= t.ExitTime;
        AnimatorState s = c.States[_state];
        if (s.Loop && t.ExitTime < 1f)
            return MathF.Floor(prevNormalized - t.ExitTime) < MathF.Floor(normalized - t.ExitTime) || (prevNormalized == 0f && t.ExitTime == 0f);
        return normalized >= t.ExitTime;
    }

    private void Fire(AnimatorTransition t)
    {
        foreach (AnimatorCondition cond in t.Conditions)
        {
            if (cond.Mode == ConditionMode.Trigger) _values[cond.Parameter] = false;
        }
        StartTransition(t.To, t.Duration);
    }

    private void StartTransition(int to, float duration)
    {
        if (duration <= 0f)
        {
            _fading = false;
            _source = -1;
        }
        else
        {
            if (_fading)
            {
                // Interrupting a fade: what shows now (the last pose written) fades out as a still pose.
                _b.CopyFrom(_out);
                _source = -1;
            }
            else
            {
                _source = _state;
                _sourceTime = _time;
            }
            _fading = true;
            _fadeElapsed = 0f;
            _fadeDuration = duration;
        }
        _state = to;
        _time = 0f;
    }

    private void CollectEvents(AnimatorState s, float from, float to)
    {
        ReadOnlySpan<AnimationEvent> events = s.Clip.EventSpan;
        if (events.Length == 0 || to <= from) return;
        float length = s.Clip.Length;
        if (!s.Loop)
        {
            foreach (AnimationEvent e in events)
            {
                bool atEnd = e.Time >= length - 1e-6f;
                if (atEnd ? from < length && to >= length : from <= e.Time && e.Time < to) _pending.Add(e);
            }
            return;
        }
        // Looping: each pass k covers [k·L, (k+1)·L); an event at the very end belongs to the end of its pass.
        long first = (long)MathF.Floor(from / length), last = (long)MathF.Floor(to / length);
        if (last - first > 10_000) first = last - 10_000;
        for (long k = first; k <= last; k++)
        {
            double basis = k * (double)length;
            foreach (AnimationEvent e in events)
            {
                bool atEnd = e.Time >= length - 1e-6f;
                double at = basis + (atEnd ? length : e.Time);
                if (atEnd ? from < at && at <= to : from <= at && at < to) _pending.Add(e);
            }
        }
    }

    private void Dispatch(AnimationEvent e, AnimatorController c)
    {
        if (GameObject.IsDestroyed) return;
        _targets.Clear();
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] != this) _targets.Add(components[i]);
        }
        bool found = false;
        foreach (Component k in _targets)
        {
            if (OperationInvoker.Find(k.GetType(), e.Operation, includeNonPublic: true) == null) continue;
            found = true;
            OperationInvoker.Invoke(k, e.Operation, includeNonPublic: true);
        }
        if (!found)
            WarnOnce("event:" + e.Operation, $"{this}: animation event '{e.Operation}' of controller '{c.Name}' ({c.SourceFile}): no component on '{GameObject.Name}' has an operation '{e.Operation}' without arguments");
    }

    private void WritePose(AnimatorController c)
    {
        AnimatorState current = c.States[_state];
        _a.Clear();
        current.Clip.Sample(ClipTime(current, _time), current.Loop, _a);
        float w = 1f;
        if (_fading)
        {
            w = MathUtil.Clamp01(_fadeElapsed / _fadeDuration);
            if (_source >= 0)
            {
                AnimatorState src = c.States[_source];
                _b.Clear();
                src.Clip.Sample(ClipTime(src, _sourceTime), src.Loop, _b);
            }
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            Transform? bone = _bones[i];
            if (_writesRotation[i])
            {
                Quat r = _a.HasRotation[i] ? _a.Rotations[i] : _bindRotations[i];
                if (_fading) r = Quat.Slerp(_b.HasRotation[i] ? _b.Rotations[i] : _bindRotations[i], r, w);
                _out.Rotations[i] = r;
                _out.HasRotation[i] = true;
                if (bone != null) bone.LocalRotation = r;
            }
            if (_writesPosition[i])
            {
                Vec3 p = _a.HasPosition[i] ? _a.Positions[i] : _bindPositions[i];
                if (_fading) p = Vec3.Lerp(_b.HasPosition[i] ? _b.Positions[i] : _bindPositions[i], p, w);
                _out.Positions[i] = p;
                _out.HasPosition[i] = true;
                if (bone != null) bone.LocalPosition = p;
            }
        }
    }

    private static float ClipTime(AnimatorState s, float t)
    {
        float length = s.Clip.Length;
        if (!s.Loop) return MathF.Min(t, length);
        float r = t % length;
        return r < 0f ? r + length : r;
    }

    private bool EnsureController()
    {
        if (_controller != null) return true;
        if (string.IsNullOrEmpty(Controller) || GameObject == null) return false;
        try
        {
            _controller = Scene.Animations.Load(Controller);
        }
        catch (Exception e) when (e is AnimationFileException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"{this}: controller '{Controller}': {e.Message}", e);
        }
        Reset();
        return true;
    }

    /// <summary>A level naming a missing or broken controller file fails its check at the <c>controller:</c> line.</summary>
    static void ILevelDataCheck.CheckLevelData(LevelComponentData data)
    {
        if (!data.TryGetValue(nameof(Controller), out string name) || name.Length == 0) return;
        AnimationLibrary library = data.Loader.Animations;
        string? display = null;
        try
        {
            string path = library.FileOf(name);
            display = data.Loader.DisplayName(path);
            if (!File.Exists(path))
            {
                data.Fault(nameof(Controller), $"no animation controller '{name}' ({display} not found)");
                return;
            }
            library.Load(name);
        }
        catch (AnimationFileException e)
        {
            data.Fault(nameof(Controller), display == null ? e.Problem : $"{display}:{e.Line}: {e.Problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.Fault(nameof(Controller), $"{display}: {e.Message}");
        }
    }

    private void Reset()
    {
        _bound = false;
        _fading = false;
        _source = -1;
        _time = 0f;
        if (_controller == null)
        {
            _state = -1;
            _values = Array.Empty<bool>();
            return;
        }
        _values = new bool[_controller.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = _controller.Parameters[i].DefaultValue;
        int n = _controller.BonePaths.Count;
        _a = new Pose(n);
        _b = new Pose(n);
        _out = new Pose(n);
        _state = _controller.DefaultState;
    }

    private int Parameter(string name, AnimatorParameterType? type, string call)
    {
        if (!EnsureController())
        {
            WarnOnce("nocontroller", $"{this}: {call}(\"{name}\") with no controller");
            return -1;
        }
        int p = _controller!.ParameterIndex(name);
        if (p < 0)
        {
            WarnOnce("param:" + name, $"{this}: {call}: controller '{_controller.Name}' has no parameter '{name}'");
            return -1;
        }
        if (type != null && _controller.Parameters[p].Type != type)
        {
            WarnOnce("type:" + name + call, $"{this}: {call}: parameter '{name}' is a {_controller.Parameters[p].Type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return p;
    }

    private int State(string name, string call)
    {
        if (!EnsureController()) return -1;
        int s = _controller!.StateIndex(name);
        if (s < 0) WarnOnce("state:" + name, $"{this}: {call}: controller '{_controller.Name}' has no state '{name}'");
        return s;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warn(message);
    }
}
