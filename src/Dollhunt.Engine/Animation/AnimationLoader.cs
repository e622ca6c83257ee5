/*
 * Turns the YAML text of a controller file into an AnimatorController whose transitions refer to
 * states and parameters by index. LoadFile reads the text and hands it to Parse, which checks
 * limits and syntax and then passes the first document's root to a Reader made for that call.
 * Reader.Controller reads clips, parameters, states, the default state and transitions in that
 * order, because states look up clips, and transitions look up states and parameters. The small
 * helpers at the end of Reader check the shape of single nodes and report through Fault, which
 * adds the file and the node's line.
 */
using System.Globalization;
using Dollhunt.Engine.Math;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Dollhunt.Engine.Animation;

/// <summary>
/// Reads an animation controller file (YAML, see <c>levels/animations/README.md</c>) with YamlDotNet's
/// representation model. Everything is checked; the first fault stops the load with its file and line.
/// </summary>
public static class AnimationLoader
{
    /// <summary>
    /// As a transition's 'from', this word gives source index -1 instead of a state's index, so
    /// Controller refuses a state of this name.
    /// </summary>
    public const string AnyState = "any";

    /// <summary>
    /// The display name replaces the path in messages and is also handed to the controller as its
    /// file. The controller's own name is the file name without folder or extension, so
    /// "monsters/giant.yaml" gives "giant".
    /// </summary>
    public static AnimatorController LoadFile(string path, string? displayName = null)
    {
        string? text;
        try
        {
            text = Levels.YamlLimits.ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AnimationFileException(displayName ?? path, 1, $"cannot read the file: {e.Message.TrimEnd('.')}");
        }
        return Parse(text ?? throw new AnimationFileException(displayName ?? path, 1, $"the file is larger than {Levels.LevelLimits.MaxFileBytes / 1024} KiB"),
            displayName ?? path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Builds a controller from the text of a file; <paramref name="file"/> names it in messages.</summary>
    public static AnimatorController Parse(string text, string file, string name)
    {
        var reader = new Reader(file);
        var stream = new YamlStream();
        try
        {
            // Runs before YamlDotNet builds any nodes, so a text over the limits is refused first.
            // The pattern matches only a non-null result, and the exception passes both catches
            // below because it derives directly from Exception.
            if (Levels.YamlLimits.Check(text) is var (line, problem)) throw new AnimationFileException(file, line, problem);
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            // The line comes from the outer exception and the wording from the innermost
            // YamlException, which tells more about the cause.
            throw new AnimationFileException(file, e.Start.Line, "not valid YAML: " + Inner(e).Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // YamlDotNet reports a key written twice in one mapping, and some unclosed brackets, without a position.
            throw new AnimationFileException(file, 1, "not valid YAML (a key written twice, or an unclosed bracket or quote?): " + e.Message);
        }
        // An empty text is valid YAML but holds no document, so it needs its own message.
        // Documents after the first are not read.
        if (stream.Documents.Count == 0) throw new AnimationFileException(file, 1, "the file is empty; it needs parameters, states, transitions and clips");
        return reader.Controller(stream.Documents[0].RootNode, name);

        static Exception Inner(Exception e) => e.InnerException is YamlException inner ? Inner(inner) : e;
    }

    /// <summary>
    /// Walks the node tree of one file. Its only field is the file name for faults; what it gathers
    /// stays in the locals of each method, so nothing half-read is left behind when a fault stops
    /// the load.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _file;

        public Reader(string file) => _file = file;

        public AnimatorController Controller(YamlNode root, string name)
        {
            YamlMappingNode map = Mapping(root, "the file");
            CheckKeys(map, "the file", "parameters", "defaultState", "states", "transitions", "clips");

            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            var clipLines = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
            YamlMappingNode clipMap = Mapping(Required(map, "clips", "the file"), "clips");
            foreach (var (keyNode, value) in clipMap.Children)
            {
                string clipName = Identifier(keyNode, "a clip name");
                clips[clipName] = Clip(clipName, value);
                clipLines[clipName] = keyNode;
            }

            // The list and the name index grow together: a parameter's index is the list's count
            // just before it is added, so the first gets 0. Conditions store that index, so the
            // order must not change afterwards.
            var parameters = new List<AnimatorParameter>();
            var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            if (map.Children.TryGetValue(new YamlScalarNode("parameters"), out YamlNode? paramNode))
            {
                foreach (var (keyNode, value) in Mapping(paramNode, "parameters").Children)
                {
                    string pName = Identifier(keyNode, "a parameter name");
                    AnimatorParameterType type;
                    bool defaultValue = false;
                    // A parameter is written short, as 'jump: trigger', or as a map, as 'armed:
                    // {type: bool, default: true}'. The short form leaves the default false.
                    if (value is YamlMappingNode pm)
                    {
                        CheckKeys(pm, $"parameter '{pName}'", "type", "default");
                        type = ParameterType(Required(pm, "type", $"parameter '{pName}'"), pName);
                        if (pm.Children.TryGetValue(new YamlScalarNode("default"), out YamlNode? d)) defaultValue = Bool(d, $"parameter '{pName}' default");
                    }
                    else
                    {
                        type = ParameterType(value, pName);
                    }
                    parameterIndex[pName] = parameters.Count;
                    parameters.Add(new AnimatorParameter(pName, type, defaultValue));
                }
            }

            var states = new List<AnimatorState>();
            var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            YamlMappingNode stateMap = Mapping(Required(map, "states", "the file"), "states");
            // Without this check an empty map would leave the default state index 0 pointing at
            // nothing.
            if (stateMap.Children.Count == 0) throw Fault(stateMap, "'states' lists no state; a controller needs at least one");
            foreach (var (keyNode, value) in stateMap.Children)
            {
                string sName = Identifier(keyNode, "a state name");
                if (sName == AnyState) throw Fault(keyNode, $"'{AnyState}' is reserved for transitions from any state; rename the state");
                string what = $"state '{sName}'";
                YamlMappingNode sm = Mapping(value, what);
                CheckKeys(sm, what, "clip", "loop", "speed");
                YamlNode clipNode = Required(sm, "clip", what);
                string clipName = Scalar(clipNode, $"{what} clip");
                if (!clips.TryGetValue(clipName, out AnimationClip? clip))
                    throw Fault(clipNode, $"{what}: no clip '{clipName}' in 'clips' (there are: {string.Join(", ", clips.Keys)})");
                // The state's own 'loop' wins over the clip's, so two states can share one clip,
                // one looping and one not.
                bool loop = sm.Children.TryGetValue(new YamlScalarNode("loop"), out YamlNode? l) ? Bool(l, $"{what} loop") : clip.Loop;
                float speed = sm.Children.TryGetValue(new YamlScalarNode("speed"), out YamlNode? sp) ? Float(sp, $"{what} speed") : 1f;
                // Speed 0 is accepted. A negative speed can only have come from the file, since
                // the default is 1, so the node is not null here.
                if (speed < 0f) throw Fault(sp!, $"{what}: speed {Show(speed)} is negative; clips play forward only");
                // Both indexes are taken before the state is added, so the name index, the state's
                // Index and its place in the list agree.
                stateIndex[sName] = states.Count;
                states.Add(new AnimatorState(sName, clip, loop, speed) { Index = states.Count });
            }

            // Without a 'defaultState' key the first state read is the default. A failed lookup
            // also writes 0 here, but then the fault is thrown.
            int defaultState = 0;
            if (map.Children.TryGetValue(new YamlScalarNode("defaultState"), out YamlNode? ds))
            {
                string dName = Scalar(ds, "defaultState");
                if (!stateIndex.TryGetValue(dName, out defaultState))
                    throw Fault(ds, $"defaultState: no state '{dName}' (there are: {string.Join(", ", stateIndex.Keys)})");
            }

            var transitions = new List<AnimatorTransition>();
            if (map.Children.TryGetValue(new YamlScalarNode("transitions"), out YamlNode? tNode))
            {
                if (tNode is not YamlSequenceNode seq) throw Fault(tNode, "'transitions' must be a list of transitions");
                // Counts from 1 and serves only to name the transition in messages, since
                // transitions have no names of their own.
                int n = 0;
                foreach (YamlNode item in seq)
                {
                    n++;
                    transitions.Add(Transition(item, n, stateIndex, parameters, parameterIndex));
                }
            }
            return new AnimatorController(name, _file, parameters, states, transitions, defaultState);
        }

        /// <summary>
        /// Resolves the names in one transition to indexes into the states and parameters already
        /// read, so a transition may name a state wherever it stands in the 'states' map.
        /// </summary>
        private AnimatorTransition Transition(YamlNode node, int n, Dictionary<string, int> states, List<AnimatorParameter> parameters, Dictionary<string, int> parameterIndex)
        {
            YamlMappingNode m = Mapping(node, $"transition {n}");
            CheckKeys(m, $"transition {n}", "from", "to", "when", "exitTime", "duration", "canTransitionToSelf");
            YamlNode fromNode = Required(m, "from", $"transition {n}");
            YamlNode toNode = Required(m, "to", $"transition {n}");
            string from = Scalar(fromNode, $"transition {n} from"), to = Scalar(toNode, $"transition {n} to");
            string what = $"transition {n} ({from} -> {to})";
            // Stays -1 for 'any', because the test below then skips the lookup; a named source
            // gets an index of 0 or more.
            int fromIndex = -1;
            if (from != AnyState && !states.TryGetValue(from, out fromIndex))
                throw Fault(fromNode, $"{what}: no state '{from}' (there are: {string.Join(", ", states.Keys)}; '{AnyState}' means any state)");
            if (!states.TryGetValue(to, out int toIndex))
                throw Fault(toNode, $"{what}: no state '{to}' (there are: {string.Join(", ", states.Keys)})");

            // Each entry of 'when' becomes one condition: '{grounded: true, jump: set}' gives two.
            // An empty map gives none and so counts as having no conditions in the check further
            // down.
            var conditions = new List<AnimatorCondition>();
            if (m.Children.TryGetValue(new YamlScalarNode("when"), out YamlNode? whenNode))
            {
                foreach (var (pNode, vNode) in Mapping(whenNode, $"{what} when").Children)
                {
                    string pName = Scalar(pNode, $"{what} condition");
                    if (!parameterIndex.TryGetValue(pName, out int p))
                        throw Fault(pNode, $"{what}: no parameter '{pName}' (there are: {string.Join(", ", parameterIndex.Keys)})");
                    string v = Scalar(vNode, $"{what} condition on '{pName}'");
                    AnimatorParameter param = parameters[p];
                    ConditionMode mode;
                    // A trigger can only be asked whether it is set, so 'set' and 'true' give the
                    // same mode and 'false' is a fault.
                    if (param.Type == AnimatorParameterType.Trigger)
                    {
                        if (v != "set" && v != "true")
                            throw Fault(vNode, $"{what}: '{pName}' is a trigger; its condition is 'set', not '{v}'");
                        mode = ConditionMode.Trigger;
                    }
                    else
                    {
                        // Compares the text exactly, so 'True' or 'yes' is a fault rather than a
                        // silent false.
                        mode = v switch
                        {
                            "true" => ConditionMode.True,
                            "false" => ConditionMode.False,
                            _ => throw Fault(vNode, $"{what}: '{pName}' is a bool; its condition is true or false, not '{v}'"),
                        };
                    }
                    conditions.Add(new AnimatorCondition(p, mode));
                }
            }
            // Keeps a missing exit time apart from one written as 0: 'exitTime: 0' without
            // conditions is accepted below, while leaving both out is a fault.
            bool hasExit = m.Children.TryGetValue(new YamlScalarNode("exitTime"), out YamlNode? exitNode);
            float exitTime = hasExit ? Float(exitNode!, $"{what} exitTime") : 0f;
            // Only negative values are refused; the time may be above 1, which lies past one full
            // pass of the source clip.
            if (exitTime < 0f) throw Fault(exitNode!, $"{what}: exitTime {Show(exitTime)} is negative (it is the source state's normalised time: 1 is the end of its clip)");
            if (!hasExit && conditions.Count == 0)
                throw Fault(node, $"{what}: has neither conditions ('when') nor an exit time, so it would fire at once, every frame");
            // A missing duration means a cross-fade of 0.15 seconds; 0 is accepted.
            float duration = m.Children.TryGetValue(new YamlScalarNode("duration"), out YamlNode? durNode) ? Float(durNode, $"{what} duration") : 0.15f;
            if (duration < 0f) throw Fault(durNode!, $"{what}: duration {Show(duration)} is negative (seconds of cross-fade)");
            bool toSelf = m.Children.TryGetValue(new YamlScalarNode("canTransitionToSelf"), out YamlNode? selfNode) && Bool(selfNode, $"{what} canTransitionToSelf");
            // An index of 0 or more means a named source. Writing the flag as false is accepted on
            // any transition, and one that names the same state in 'from' and 'to' needs no flag
            // here.
            if (toSelf && fromIndex >= 0) throw Fault(selfNode!, $"{what}: canTransitionToSelf is for transitions from '{AnyState}' only");
            return new AnimatorTransition(fromIndex, toIndex, conditions.ToArray(), hasExit, exitTime, duration, toSelf);
        }

        /// <summary>
        /// Reads one clip in two stages: tracks and events first, noting the latest time seen, then
        /// the length if the file gives none. Checks against the clip's end that need a derived
        /// length must therefore come last.
        /// </summary>
        private AnimationClip Clip(string name, YamlNode node)
        {
            string what = $"clip '{name}'";
            YamlMappingNode m = Mapping(node, what);
            CheckKeys(m, what, "length", "loop", "tracks", "events");
            bool loop = m.Children.TryGetValue(new YamlScalarNode("loop"), out YamlNode? l) && Bool(l, $"{what} loop");
            // Below zero means that no length was given, which cannot be confused with a given one
            // because those must be above 0.
            float length = -1f;
            if (m.Children.TryGetValue(new YamlScalarNode("length"), out YamlNode? lenNode))
            {
                length = Float(lenNode, $"{what} length");
                if (length <= 0f) throw Fault(lenNode, $"{what}: length {Show(length)} must be more than 0 seconds");
            }

            var tracks = new List<BoneTrack>();
            // The latest time of any key or event. Keys at 0 and 0.5 with an event at 0.8 make
            // this 0.8, which becomes the length when none is given.
            float lastKey = 0f;
            if (m.Children.TryGetValue(new YamlScalarNode("tracks"), out YamlNode? tracksNode))
            {
                foreach (var (pathNode, keysNode) in Mapping(tracksNode, $"{what} tracks").Children)
                {
                    string path = Scalar(pathNode, $"{what} bone path");
                    // Refuses empty names within the path: 'Hips/Spine' passes, while '/Hips',
                    // 'Hips/' and 'Hips//Spine' do not.
                    if (path.Length == 0 || path.StartsWith('/') || path.EndsWith('/') || path.Contains("//"))
                        throw Fault(pathNode, $"{what}: bone path '{path}' must be names separated by single '/', relative to the animated object (e.g. Hips/Spine)");
                    string tw = $"{what} bone '{path}'";
                    if (keysNode is not YamlSequenceNode keys || keys.Children.Count == 0)
                        throw Fault(keysNode, $"{tw}: needs a list of keys like {{t: 0, rot: [0, 0, 0]}}");
                    // Rotations and positions keep separate time lists because a key may hold only
                    // one of them. Keys with 'rot' at 0 and 1 but 'pos' only at 0 give two
                    // rotation times and one position time.
                    var rt = new List<float>();
                    var rv = new List<Quat>();
                    var pt = new List<float>();
                    var pv = new List<Vec3>();
                    foreach (YamlNode k in keys)
                    {
                        YamlMappingNode km = Mapping(k, $"{tw} key");
                        CheckKeys(km, $"{tw} key", "t", "rot", "pos");
                        YamlNode tNode = Required(km, "t", $"{tw} key");
                        float t = Float(tNode, $"{tw} key time");
                        // The small slack lets a key at the very end pass despite float rounding.
                        // When no length is given only the lower bound applies, as the length will
                        // then reach at least the last key.
                        if (t < 0f || (length > 0f && t > length + 1e-5f))
                            throw Fault(tNode, $"{tw}: key time {Show(t)} is outside the clip (0 to {(length > 0f ? Show(length) : "its length")} seconds)");
                        bool any = false;
                        if (km.Children.TryGetValue(new YamlScalarNode("rot"), out YamlNode? rNode))
                        {
                            float[] r = Numbers(rNode, $"{tw} rot", 3, 4);
                            // The count of numbers chooses the form: three are Euler angles in
                            // degrees, four are a quaternion as x, y, z, w.
                            Quat q = r.Length == 3 ? Quat.Euler(r[0], r[1], r[2]) : new Quat(r[0], r[1], r[2], r[3]);
                            // Must come before normalising, since a quaternion of almost no length
                            // has no direction to keep.
                            if (q.Norm < 1e-6f) throw Fault(rNode, $"{tw}: the quaternion {Show(r)} has no length");
                            // Times must rise strictly, because AnimationClip finds the keys
                            // around a time by binary search. Each kind is compared only with its
                            // own last time, so a 'rot' key at 0.3 may follow a 'pos' key at 0.5.
                            if (rt.Count > 0 && t <= rt[^1]) throw Fault(tNode, $"{tw}: rotation keys must go forward in time ({Show(t)} after {Show(rt[^1])})");
                            rt.Add(t);
                            rv.Add(q.Normalized);
                            any = true;
                        }
                        if (km.Children.TryGetValue(new YamlScalarNode("pos"), out YamlNode? pNode))
                        {
                            float[] p = Numbers(pNode, $"{tw} pos", 3, 3);
                            if (pt.Count > 0 && t <= pt[^1]) throw Fault(tNode, $"{tw}: position keys must go forward in time ({Show(t)} after {Show(pt[^1])})");
                            pt.Add(t);
                            pv.Add(new Vec3(p[0], p[1], p[2]));
                            any = true;
                        }
                        if (!any) throw Fault(k, $"{tw}: a key needs 'rot' (Euler degrees [x, y, z] or quaternion [x, y, z, w]) or 'pos' ([x, y, z] metres)");
                        lastKey = MathF.Max(lastKey, t);
                    }
                    // A bone keyed with only one kind gets empty arrays for the other.
                    tracks.Add(new BoneTrack(path, rt.ToArray(), rv.ToArray(), pt.ToArray(), pv.ToArray()));
                }
            }

            var events = new List<AnimationEvent>();
            // Runs in step with the events, so that the check against the clip's end, possible
            // only once the length is known, can still report the right line.
            var eventNodes = new List<YamlNode>();
            if (m.Children.TryGetValue(new YamlScalarNode("events"), out YamlNode? evNode))
            {
                if (evNode is not YamlSequenceNode evs) throw Fault(evNode, $"{what}: 'events' must be a list like - {{t: 0.5, call: OperationName}}");
                foreach (YamlNode e in evs)
                {
                    YamlMappingNode em = Mapping(e, $"{what} event");
                    CheckKeys(em, $"{what} event", "t", "call");
                    YamlNode tNode = Required(em, "t", $"{what} event");
                    float t = Float(tNode, $"{what} event time");
                    string op = Identifier(Required(em, "call", $"{what} event"), $"{what} event operation");
                    if (t < 0f) throw Fault(tNode, $"{what}: event '{op}' at {Show(t)} s is before the clip starts");
                    events.Add(new AnimationEvent(t, op));
                    eventNodes.Add(tNode);
                    lastKey = MathF.Max(lastKey, t);
                }
            }
            // A clip that holds still says so with an empty 'tracks: {}'; leaving both out is taken for a mistake.
            if (tracks.Count == 0 && events.Count == 0 && tracksNode == null)
                throw Fault(node, $"{what}: has neither tracks nor events (write 'tracks: {{}}' for a clip that moves nothing)");
            // A derived length must be above 0, so a pose keyed only at time 0, or a clip with
            // empty tracks and no events, has to state its length.
            if (length < 0f)
            {
                if (lastKey <= 0f) throw Fault(node, $"{what}: give it a 'length' in seconds (its keys are all at time 0)");
                length = lastKey;
            }
            // Only a length given in the file can fail this check, because a derived one already
            // covers the latest event. The slack is the same as for keys.
            for (int i = 0; i < events.Count; i++)
            {
                if (events[i].Time > length + 1e-5f)
                    throw Fault(eventNodes[i], $"{what}: event '{events[i].Operation}' at {Show(events[i].Time)} s is after the clip's end ({Show(length)} s)");
            }
            // The events go over in file order; the AnimationClip constructor sorts its own copy
            // by time.
            return new AnimationClip(name, length, loop, tracks, events);
        }

        private AnimatorParameterType ParameterType(YamlNode node, string name)
        {
            string v = Scalar(node, $"parameter '{name}' type");
            return v switch
            {
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw Fault(node, $"parameter '{name}': type '{v}' is not bool or trigger"),
            };
        }

        // ---- node helpers ----

        private AnimationFileException Fault(YamlNode node, string problem) => new(_file, node.Start.Line, problem);

        /// <summary>
        /// A key with nothing after it holds a scalar, not a map, so a bare 'tracks:' is a fault
        /// and an empty map must be written '{}'.
        /// </summary>
        private YamlMappingNode Mapping(YamlNode node, string what) =>
            node as YamlMappingNode ?? throw Fault(node, $"{what} must be a map of 'key: value' entries");

        /// <summary>
        /// The lookup works with a new node because YamlDotNet compares scalar nodes by content,
        /// not by reference. A missing key is reported at the line where its map starts.
        /// </summary>
        private YamlNode Required(YamlMappingNode map, string key, string what) =>
            map.Children.TryGetValue(new YamlScalarNode(key), out YamlNode? v) ? v : throw Fault(map, $"{what} has no '{key}'");

        /// <summary>
        /// Makes a misspelt optional key a fault: without it, 'durration' in a transition would be
        /// passed over and the default duration used.
        /// </summary>
        private void CheckKeys(YamlMappingNode map, string what, params string[] allowed)
        {
            foreach (YamlNode k in map.Children.Keys)
            {
                string key = Scalar(k, $"a key of {what}");
                if (Array.IndexOf(allowed, key) < 0) throw Fault(k, $"{what}: unknown key '{key}' (expected: {string.Join(", ", allowed)})");
            }
        }

        /// <summary>
        /// An empty text passes here; Identifier, Float and Bool refuse it themselves, while
        /// callers that look a name up fail to find it.
        /// </summary>
        private string Scalar(YamlNode node, string what) =>
            node is YamlScalarNode { Value: not null } s ? s.Value : throw Fault(node, $"{what} must be a single value");

        /// <summary>
        /// Letters and digits are judged by Unicode, so accented names pass, but a name may not
        /// start with a digit: 'run2' is accepted and '2run' is not.
        /// </summary>
        private string Identifier(YamlNode node, string what)
        {
            string v = Scalar(node, what);
            if (v.Length == 0 || !(char.IsLetter(v[0]) || v[0] == '_') || !v.All(c => char.IsLetterOrDigit(c) || c == '_'))
                throw Fault(node, $"{what} '{v}' must be a name of letters, digits and '_'");
            return v;
        }

        /// <summary>
        /// Parses with the invariant culture, so '0.5' reads the same whatever the machine's
        /// language. The finite check turns away NaN and infinity, which would slip through range
        /// tests such as 'less than 0'.
        /// </summary>
        private float Float(YamlNode node, string what)
        {
            string v = Scalar(node, what);
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
            throw Fault(node, $"{what} must be a number, not '{v}'");
        }

        private bool Bool(YamlNode node, string what)
        {
            string v = Scalar(node, what);
            return v switch
            {
                "true" => true,
                "false" => false,
                _ => throw Fault(node, $"{what} must be true or false, not '{v}'"),
            };
        }

        /// <summary>
        /// Both bounds are inclusive, and the length of the result tells the caller which form was
        /// written. The message names just the two bounds, so it fits ranges such as 3 to 4.
        /// </summary>
        private float[] Numbers(YamlNode node, string what, int min, int max)
        {
            if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
                throw Fault(node, min == max ? $"{what} must be a list of {min} numbers" : $"{what} must be a list of {min} or {max} numbers");
            var r = new float[seq.Children.Count];
            for (int i = 0; i < r.Length; i++) r[i] = Float(seq.Children[i], what);
            return r;
        }

        /// <summary>
        /// For messages only: rounds to three decimals at most, so 0.25 shows as '0.25' and 1.0002
        /// as '1'. Two times that differ by less can look equal in a fault.
        /// </summary>
        private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        private static string Show(float[] v) => "[" + string.Join(", ", v.Select(Show)) + "]";
    }
}
