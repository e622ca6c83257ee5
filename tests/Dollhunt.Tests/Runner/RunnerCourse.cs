using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Runner;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Runner;

/// <summary>The shipped first runner level, loaded headless from the project's runner list and played frame by frame.</summary>
internal sealed class RunnerCourse
{
    public const float FrameTime = 1f / 60f;

    public RunnerCourse()
    {
        Host = ProjectLevels.NewHost();
        Host.AddLevel(ProjectLevels.NewLoader().CreateEntry(Path.Combine(ProjectLevels.Folder, ProjectLevels.Project.LevelList("runner")[0])));
        Host.LoadLevel(0);
    }

    public GameHost Host { get; }
    public Scene Scene => Host.ActiveScene!;
    public GameObject Object(string path) => Scene.FindByPath(path)!;

    public move Leader => Object("/Leader").GetComponent<move>()!;
    public RigidBody LeaderBody => Object("/Leader").GetComponent<RigidBody>()!;
    public Animator LeaderAnimator => Object("/Leader").GetComponent<Animator>()!;
    public absorb Crowd => Object("/Leader/firstman").GetComponent<absorb>()!;
    public camerafollow Camera => Object("/MainCamera").GetComponent<camerafollow>()!;
    public Image Progress => Object("/UI/Progress/Fill").GetComponent<Image>()!;
    public float FinishZ => Object("/winp").transform.position.z;

    public GameObject Person(int n) => Object($"/People/Person{n}");
    public GameObject Body(int n) => Object($"/People/Person{n}/Body");

    /// <summary>The first touch: the primary pointer goes down for one frame.</summary>
    public void Touch()
    {
        Host.Input.PressButton(0);
        Frames(1);
        Host.Input.ReleaseButton(0);
        Frames(1);
    }

    /// <summary>The first touch, held down (what smashes the wall) until <see cref="Release"/>.</summary>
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

    /// <summary>Runs frames until the leader's root passes <paramref name="z"/> (at most 30 s).</summary>
    public void RunUntilLeaderPasses(float z)
    {
        for (int i = 0; i < 1800 && Object("/Leader").transform.position.z < z; i++) Frames(1);
    }

    /// <summary>Stops a sweeper and leaves its arm across the lane (true) or swung away over the edge (false).</summary>
    public void HoldSweeper(int n, bool acrossLane)
    {
        GameObject sweeper = Object($"/Sweepers/Sweeper{n}");
        sweeper.GetComponent<rotate>()!.enabled = false;
        sweeper.transform.rotation = Quat.Euler(0f, acrossLane ? 0f : 180f, 0f);
    }
}
