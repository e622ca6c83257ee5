namespace Dollhunt.Engine.Animation;

/// <summary>
/// An animation controller: parameters, states with their clips, transitions and the default state. Immutable once
/// built, so every animator using it shares one instance. Bones are the union of all clips' track paths.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name, string sourceFile, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> transitions, int defaultState)
    {
        Name = name;
        SourceFile = sourceFile;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        DefaultState = defaultState;
        for (int i = 0; i < parameters.Count; i++) _parameterIndex[parameters[i].Name] = i;
        for (int i = 0; i < states.Count; i++) _stateIndex[states[i].Name] = i;

        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var any = new List<AnimatorTransition>();
        var byState = new List<AnimatorTransition>[states.Count];
        for (int i = 0; i < byState.Length; i++) byState[i] = new List<AnimatorTransition>();
        foreach (AnimatorTransition t in transitions)
        {
            if (t.FromAnyState) any.Add(t);
            else byState[t.From].Add(t);
        }
        AnyStateTransitions = any.ToArray();
        StateTransitions = Array.ConvertAll(byState, static l => l.ToArray());
        var seenClips = new HashSet<AnimationClip>();
        foreach (AnimatorState s in states)
        {
            if (!seenClips.Add(s.Clip)) continue;
            foreach (BoneTrack t in s.Clip.Tracks)
            {
                if (!boneIndex.TryGetValue(t.Path, out int b))
                {
                    b = bones.Count;
                    bones.Add(t.Path);
                    boneIndex[t.Path] = b;
                }
                t.Bone = b;
            }
        }
        BonePaths = bones;
    }

    public string Name { get; }

    /// <summary>The file the controller came from (for messages).</summary>
    public string SourceFile { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public int DefaultState { get; }

    /// <summary>Every animated bone's path, in a fixed order; poses are indexed by it.</summary>
    public IReadOnlyList<string> BonePaths { get; }

    /// <summary>Transitions from any state, in file order; they are tried before the current state's own.</summary>
    /// <remarks>Arrays, so the animator walks them every frame without an enumerator object.</remarks>
    internal AnimatorTransition[] AnyStateTransitions { get; }

    internal AnimatorTransition[][] StateTransitions { get; }

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public int StateIndex(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;
}
