using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Runner;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Runner;

/// <summary>A shipped runner course, loaded headless from the project's runner list (0 is the boot level) and played frame by frame.</summary>
internal sealed class RunnerCourse
{
    public const float FrameTime = 1f / 60f;
    /// <summary>How far an arm reaches from its post, and how far its post stands from the leader's line.</summary>
    private const float ArmReach = 4.8f;

    public RunnerCourse(int course = 1)
    {
        Host = ProjectLevels.NewHost();
        var loader = ProjectLevels.NewLoader();
        foreach (string level in ProjectLevels.Project.LevelList("runner")) Host.AddLevel(loader.CreateEntry(Path.Combine(ProjectLevels.Folder, level)));
        Host.LoadLevel(course);
        Frames(1);
    }

    public GameHost Host { get; }
    public Scene Scene => Host.ActiveScene!;
    public GameObject Object(string path) => Scene.FindByPath(path)!;

    public RunnerLeader Leader => Object("/Leader").GetComponent<RunnerLeader>()!;
    public Transform LeaderTransform => Object("/Leader").Transform;
    public RigidBody LeaderBody => Object("/Leader").GetComponent<RigidBody>()!;
    public Animator LeaderAnimator => Object("/Leader").GetComponent<Animator>()!;
    public CrowdGatherer Crowd => Object("/Leader/firstman").GetComponent<CrowdGatherer>()!;
    public RunnerFlow Flow => Object("/RunnerFlow").GetComponent<RunnerFlow>()!;
    public RunnerCamera Camera => Object("/MainCamera").GetComponent<RunnerCamera>()!;
    public Image Progress => Object("/UI/Progress/Fill").GetComponent<Image>()!;
    public float FinishZ => Object("/winp").Transform.Position.Z;

    public GameObject Person(int n) => Object($"/People/Person{n}");
    public GameObject Body(int n) => Object($"/People/Person{n}/Body");
    public int PeopleCount => Object("/People").Transform.ChildCount;
    public GameObject Sweeper(int n) => Object($"/Sweepers/Sweeper{n}");
    public SmashableObstacle? Wall(int n) => Scene.FindByPath($"/Walls/Wall{n}", includeInactive: true)?.GetComponent<SmashableObstacle>();

    /// <summary>A touch: the primary pointer goes down for one frame.</summary>
    public void Touch()
    {
        Host.Input.PressButton(0);
        Frames(1);
        Host.Input.ReleaseButton(0);
        Frames(1);
    }

    /// <summary>The touch held down (what smashes a wall) until <see cref="Release"/>.</summary>
    public void HoldTouch()
    {
        Host.Input.PressButton(0);
        Frames(1);
    }

    public void Release() => Host.Input.ReleaseButton(0);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(FrameTime);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / FrameTime));

    /// <summary>Runs frames until the leader's root passes <paramref name="z"/> (at most 40 s).</summary>
    public void RunUntilLeaderPasses(float z)
    {
        for (int i = 0; i < 2400 && LeaderTransform.Position.Z < z; i++) Frames(1);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="seconds"/>); false if it never did.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 40f)
    {
        for (int i = 0; i < seconds / FrameTime; i++)
        {
            if (done()) return true;
            Frames(1);
        }
        return done();
    }

    /// <summary>Stops an arm and leaves it across the lane (true) or swung away over the edge (false).</summary>
    public void HoldSweeper(int n, bool acrossLane)
    {
        GameObject sweeper = Sweeper(n);
        sweeper.GetComponent<Spinner>()!.Enabled = false;
        bool left = sweeper.Transform.Position.X < 0f;
        sweeper.Transform.Rotation = Quat.Euler(0f, (acrossLane ? 0f : 180f) + (left ? 180f : 0f), 0f);
    }

    /// <summary>True while the arm reaches across the leader's line (what the player sees as "the arm is on the lane").</summary>
    public bool ArmOnLane(GameObject sweeper)
    {
        Vec3 post = sweeper.Transform.Position;
        // The arm points along the post's local −x.
        Vec3 tip = post + sweeper.Transform.Rotation * new Vec3(-ArmReach, 0f, 0f);
        return MathF.Sign(tip.X) != MathF.Sign(post.X);
    }

    /// <summary>The first arm ahead of the leader, or null past the last.</summary>
    public GameObject? NextArm()
    {
        float z = LeaderTransform.Position.Z;
        GameObject? best = null;
        foreach (Transform t in Object("/Sweepers").Transform.Children)
        {
            float az = t.Position.Z;
            if (az > z && (best == null || az < best.Transform.Position.Z)) best = t.GameObject;
        }
        return best;
    }

    /// <summary>Waits until the next arm has just swung off the lane (at most 10 s): the moment the player is told to go.</summary>
    public void WaitForNextArmToLeave(float afterSeconds = 0f)
    {
        GameObject? arm = NextArm();
        if (arm == null) return;
        bool wasOn = ArmOnLane(arm);
        for (int i = 0; i < 600; i++)
        {
            Frames(1);
            bool on = ArmOnLane(arm);
            if (wasOn && !on) break;
            wasOn = on;
        }
        Seconds(afterSeconds);
    }

    /// <summary>
    /// Plays the course as the start prompt says: starts as the first arm leaves the lane, and at every wall holds
    /// the touch as the arm beyond it leaves the lane. Returns when the run has ended or after 60 s.
    /// </summary>
    public void PlayAsTold(float lateBy = 0f)
    {
        WaitForNextArmToLeave(lateBy);
        Touch();
        for (int i = 0; i < 3600 && !Flow.Ended; i++)
        {
            SmashableObstacle? wall = RestingAgainstWall();
            if (wall != null)
            {
                WaitForNextArmToLeave(lateBy);
                HoldTouch();
                Frames(2);
                Release();
            }
            Frames(1);
        }
    }

    private SmashableObstacle? RestingAgainstWall()
    {
        foreach (Transform t in Object("/Walls").Transform.Children)
        {
            SmashableObstacle? wall = t.GameObject.GetComponent<SmashableObstacle>();
            if (wall != null && !wall.IsDestroyed && wall.PlayerAgainst) return wall;
        }
        return null;
    }
}
