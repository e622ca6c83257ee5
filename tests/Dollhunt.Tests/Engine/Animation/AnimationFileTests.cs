/*
 * Checks how YAML controller files are loaded: a good one is accepted, broken ones are refused
 * with the file, line and cause, and the monster's own controller fits its bones and events. The
 * broken texts are all edits of Good. BadFiles names each fault with the line and phrase expected,
 * and Variant turns that name into the edited text, so the two must be kept in step. The last test
 * builds the monster's bones in a scene and plays the controller through running, attacking,
 * dropping and resting.
 */
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Storage;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Engine.Animation;

public class AnimationFileTests
{
    /// <summary>
    /// Lines count from 1 at "parameters:", which puts the Idle state on 5, the transition on 8 and
    /// the only key on 14. Adding or removing a line here shifts the numbers in BadFiles.
    /// </summary>
    private const string Good = """
        parameters:
          run: bool
          hit: trigger
        states:
          Idle: {clip: idle}
          Hit: {clip: idle}
        transitions:
          - {from: Idle, to: Hit, when: {hit: set}}
        clips:
          idle:
            length: 1
            tracks:
              Hips:
                - {t: 0, rot: [0, 0, 0]}
        """;

    /// <summary>
    /// The theory ignores the second text, which only shows the reader where the edit falls;
    /// Variant makes the edit. "keys back in time" expects 15 because its second, earlier key is an
    /// added line. "a clip of nothing" expects 11, the first line inside the clip, not the line of
    /// its name.
    /// </summary>
    public static TheoryData<string, string, int, string> BadFiles => new()
    {
        // what is wrong, the text replaced in Good and its replacement, the line, a phrase the message must hold
        { "unknown key", "  Idle: {clip: idle}", 5, "unknown key 'clp'" },
        { "unknown clip", "  Idle: {clip: idle}", 5, "no clip 'walk'" },
        { "unknown state", "  - {from: Idle, to: Hit, when: {hit: set}}", 8, "no state 'Hitt'" },
        { "bool condition on a trigger", "  - {from: Idle, to: Hit, when: {hit: set}}", 8, "'hit' is a trigger" },
        { "trigger condition on a bool", "  - {from: Idle, to: Hit, when: {hit: set}}", 8, "'run' is a bool" },
        { "unknown parameter", "  - {from: Idle, to: Hit, when: {hit: set}}", 8, "no parameter 'jump'" },
        { "no condition nor exit time", "  - {from: Idle, to: Hit, when: {hit: set}}", 8, "neither conditions" },
        { "keys back in time", "        - {t: 0, rot: [0, 0, 0]}", 15, "forward in time" },
        { "key outside the clip", "        - {t: 0, rot: [0, 0, 0]}", 14, "outside the clip" },
        { "not a number", "        - {t: 0, rot: [0, 0, 0]}", 14, "must be a number, not 'x'" },
        { "bad rotation", "        - {t: 0, rot: [0, 0, 0]}", 14, "list of 3 or 4 numbers" },
        { "bad parameter type", "  run: bool", 2, "type 'float' is not bool or trigger" },
        { "bad YAML", "  run: bool", 2, "not valid YAML" },
        { "a clip of nothing", "  idle:", 11, "neither tracks nor events (write 'tracks: {}'" },
    };

    /// <summary>
    /// Replace returns the text unchanged when it finds no match. If an edit to Good breaks one of
    /// these patterns, the variant stays a good file and its case fails because nothing is thrown.
    /// </summary>
    private static string Variant(string what) => what switch
    {
        "unknown key" => Good.Replace("  Idle: {clip: idle}", "  Idle: {clp: idle}"),
        "unknown clip" => Good.Replace("  Idle: {clip: idle}", "  Idle: {clip: walk}"),
        "unknown state" => Good.Replace("to: Hit,", "to: Hitt,"),
        "bool condition on a trigger" => Good.Replace("{hit: set}", "{hit: false}"),
        "trigger condition on a bool" => Good.Replace("{hit: set}", "{run: set}"),
        "unknown parameter" => Good.Replace("{hit: set}", "{jump: true}"),
        "no condition nor exit time" => Good.Replace(", when: {hit: set}", ""),
        "keys back in time" => Good.Replace("        - {t: 0, rot: [0, 0, 0]}", "        - {t: 0.5, rot: [0, 0, 0]}\n        - {t: 0.2, rot: [1, 0, 0]}"),
        "key outside the clip" => Good.Replace("{t: 0, rot", "{t: 2, rot"),
        "not a number" => Good.Replace("rot: [0, 0, 0]", "rot: [0, x, 0]"),
        "bad rotation" => Good.Replace("rot: [0, 0, 0]", "rot: [0, 0]"),
        "bad parameter type" => Good.Replace("run: bool", "run: float"),
        "bad YAML" => Good.Replace("run: bool", "run: [bool"),
        "a clip of nothing" => Good[..Good.IndexOf("    tracks:", StringComparison.Ordinal)],
        _ => throw new ArgumentException(what),
    };

    [Fact]
    public void The_good_file_loads()
    {
        AnimatorController c = AnimationLoader.Parse(Good, "good.yaml", "good");
        Assert.Equal(2, c.States.Count);
        Assert.Equal(new[] { "Hips" }, c.BonePaths);
    }

    [Fact]
    public void A_clip_that_says_it_moves_nothing_loads_with_no_bones_to_look_for()
    {
        // Cut at the same place as "a clip of nothing", but with an explicit empty map. That one
        // line makes the difference between a refused clip and an accepted one.
        string still = Good[..Good.IndexOf("    tracks:", StringComparison.Ordinal)] + "    tracks: {}\n";
        AnimatorController c = AnimationLoader.Parse(still, "still.yaml", "still");
        Assert.Empty(c.BonePaths);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_the_file_the_line_and_the_fault(string what, string _, int line, string phrase)
    {
        var e = Assert.Throws<AnimationFileException>(() => AnimationLoader.Parse(Variant(what), "levels/animations/bad.yaml", "bad"));
        Assert.StartsWith("levels/animations/bad.yaml:", e.Message);
        Assert.Contains(phrase, e.Message);
        // For broken YAML only the file name and the phrase are checked, not the line.
        if (what != "bad YAML") Assert.Equal(line, e.Line);
    }

    [Fact]
    public void A_missing_controller_file_says_where_it_looked()
    {
        using var folder = new TempFolder();
        var library = new AnimationLibrary(folder.Path);
        // The temporary folder is empty, so any name would be missing.
        var e = Assert.Throws<AnimationFileException>(() => library.Load("ghost"));
        Assert.Contains("ghost.yaml", e.Message);
        Assert.Contains("no such animation controller file", e.Message);
    }

    [Fact]
    public void An_animator_naming_a_bad_file_stops_with_its_own_path_and_the_file_fault()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("broken.yaml"), Variant("unknown clip"));
        var host = new GameHost(PreferencesStore.InMemory());
        Scene scene = host.CreateScene();
        scene.Animations = new AnimationLibrary(folder.Path);
        GameObject go = scene.CreateObject("Monster");
        go.AddComponent(new Animator { Controller = "broken" });
        // Creating the object and adding the component must pass; the bad file comes to light when
        // the scene goes live. The message then has to hold both the object's path with its
        // component and the loader's own file and line, here 5, where Idle names the clip.
        var e = Assert.Throws<InvalidOperationException>(scene.GoLive);
        Assert.Contains("Monster:Animator", e.Message);
        Assert.Contains("broken.yaml:5:", e.Message);
        Assert.Contains("no clip 'walk'", e.Message);
    }

    // ---- the monster's controller, levels/animations/monster.yaml ----

    private static readonly string[] MonsterBones =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/Neck/Head/Jaw", "Hips/Spine/Chest/LeftUpperArm", "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm",
        "Hips/Spine/Chest/RightUpperArm", "Hips/Spine/Chest/RightUpperArm/RightLowerArm", "Hips/LeftThigh",
        "Hips/LeftThigh/LeftShin", "Hips/LeftThigh/LeftShin/LeftFoot", "Hips/RightThigh", "Hips/RightThigh/RightShin",
        "Hips/RightThigh/RightShin/RightFoot", "Hips/Tail1", "Hips/Tail1/Tail2", "Hips/Tail1/Tail2/Tail3",
    };

    /// <summary>
    /// Receives the attack's events. The animator finds the methods by name, so they must be
    /// spelled as the calls in the controller file.
    /// </summary>
    private sealed class Relay : Component
    {
        public readonly List<string> Calls = new();
        public void GrabTheDollEvent() => Calls.Add(nameof(GrabTheDollEvent));
        public void ThrowTheDollEvent() => Calls.Add(nameof(ThrowTheDollEvent));
        public void GoToNextTarget() => Calls.Add(nameof(GoToNextTarget));
    }

    [Fact]
    public void The_monster_controller_loads_and_animates_every_bone_it_documents()
    {
        AnimatorController c = new AnimationLibrary().Load("monster");
        // Both sides are sorted, so the order in the file is free, but a bone missing from either
        // side fails.
        Assert.Equal(MonsterBones.OrderBy(b => b), c.BonePaths.OrderBy(b => b));
        foreach (string p in new[] { "isRunning", "HitDoll", "Idle", "Drop" }) Assert.True(c.ParameterIndex(p) >= 0, p);
        AnimationClip attack = c.States[c.StateIndex("Attack")].Clip;
        Assert.Equal(new[] { "GrabTheDollEvent", "ThrowTheDollEvent", "GoToNextTarget" }, attack.Events.Select(e => e.Operation));
    }

    [Fact]
    public void The_monster_runs_attacks_with_its_three_events_drops_and_rests()
    {
        var host = new GameHost(PreferencesStore.InMemory());
        Scene scene = host.CreateScene();
        GameObject root = scene.CreateObject("MonsterBody");
        foreach (string path in MonsterBones)
        {
            // "Hips/Spine" splits into the parent "Hips" and the name "Spine". "Hips" has no
            // slash, so it hangs on the root, and the -1 makes the slice below take the whole
            // name. Find needs the parent to exist already, so MonsterBones must list parents
            // before their children.
            int slash = path.LastIndexOf('/');
            Transform parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
            scene.CreateObject(path[(slash + 1)..], parent);
        }
        var animator = new Animator { Controller = "monster" };
        root.AddComponent(animator);
        Relay relay = root.AddComponent<Relay>();
        scene.GoLive();
        // A step of no time is enough for the animator to report its starting state.
        host.Step(0f);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool("isRunning", true);
        host.Run(1f);
        Assert.Equal("Run", animator.CurrentStateName);
        // The run cycle strides: the thighs swing in opposition.
        Transform left = root.Transform.Find("Hips/LeftThigh")!, right = root.Transform.Find("Hips/RightThigh")!;
        float swing = 0f, correlation = 0f;
        // Samples 48 frames, 0.8 s of the run. Thighs at +30 and -30 degrees add -900 to the sum
        // and give a swing of 60, while legs moving together would add positive products.
        for (int i = 0; i < 48; i++)
        {
            host.Step(1f / 60f);
            float l = Pitch(left.LocalRotation), r = Pitch(right.LocalRotation);
            correlation += l * r;
            swing = MathF.Max(swing, MathF.Abs(l - r));
        }
        Assert.True(correlation < 0f, "the legs should swing against each other");
        Assert.True(swing > 50f, $"stride {swing} degrees");

        animator.SetTrigger("HitDoll");
        host.Step(1f / 60f);
        Assert.Equal("Attack", animator.CurrentStateName);
        // Long enough for the attack to play out and leave by itself; the list then shows each
        // event once and in order.
        host.Run(2.2f);
        Assert.Equal(new[] { "GrabTheDollEvent", "ThrowTheDollEvent", "GoToNextTarget" }, relay.Calls);
        Assert.Equal("Run", animator.CurrentStateName); // isRunning is still true

        animator.SetTrigger("Drop");
        host.Step(1f / 60f);
        Assert.Equal("Drop", animator.CurrentStateName);
        host.Run(1f);
        Assert.Equal("Run", animator.CurrentStateName);

        // The trigger is called Idle, but the state it leads to is Rest.
        animator.SetTrigger("Idle");
        host.Run(2f);
        Assert.Equal("Rest", animator.CurrentStateName); // stays idle although isRunning is still true
        // Unknown states and parameters are logged as warnings, not thrown, so a misspelt name in
        // the calls above would show up here.
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("warning: "));

        static float Pitch(Quat q)
        {
            // Brings angles above 180 into the negative range, so 330 becomes -30. Without this
            // both legs would read as positive and the products could not show opposition.
            float x = q.EulerAngles.X;
            return x > 180f ? x - 360f : x;
        }
    }
}
