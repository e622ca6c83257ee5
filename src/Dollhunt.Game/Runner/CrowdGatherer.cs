using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Runner;

/// <summary>
/// The leader's gathering object "firstman": owns the crowd list, gathers the characters it touches, kills the
/// leader on "death", and at the finish walks the followers one by one onto the win cubes.
/// </summary>
public sealed class CrowdGatherer : Component
{
    private const float WalkToCubeSpeed = 14f;

    /// <summary>The crowd in gathering order; entry 0 is this object.</summary>
    public List<CrowdMember> Crowd = new();
    /// <summary>True once the leader has entered the finish trigger.</summary>
    public bool Finished;
    /// <summary>True when the next member is to be prepared for placement.</summary>
    public bool PrepareNext = true;
    /// <summary>Crowd index of the member being placed.</summary>
    public int PlacingIndex = 1;
    /// <summary>Win cube of that member.</summary>
    public int CubeIndex;
    public GameObject[] WinCubes = [];
    /// <summary>Labels popped on gathering (three, cycled).</summary>
    public Text[] GatherLabels = [];
    /// <summary>Labels popped on a smash (three, cycled).</summary>
    public Text[] SmashLabels = [];
    /// <summary>Labels popped at the finish, one per placed member (21, cycled).</summary>
    public Text[] FinishLabels = [];
    public int NextGatherLabel;
    public int NextSmashLabel;
    public int NextFinishLabel;
    /// <summary>True once the last member has been placed.</summary>
    public bool AllPlaced;
    /// <summary>Set when an obstacle was smashed; rewarded on the next frame tick.</summary>
    public bool SmashPending;
    public SoundPlayer? Audio;
    /// <summary>Clip played on gathering.</summary>
    public string GatherClip = "";
    /// <summary>Clip played on a smash.</summary>
    public string SmashClip = "";

    private RunnerLeader? _leader;
    private Animator? _leaderAnimator;
    private RunnerCamera? _camera;

    protected override void OnStart()
    {
        Crowd.Add(new CrowdMember(GameObject));
        Audio = GetComponent<SoundPlayer>();
        _leader = GetComponentInParent<RunnerLeader>();
        _leaderAnimator = Transform.Parent?.GameObject.GetComponent<Animator>();
        _camera = Scene.FindObjectOfType<RunnerCamera>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A member that catches up with the leader (behind a wall, say) touches it again: it is already in the line.
        if (other.GameObject.CompareTag("Player") && !Finished && !IsInCrowd(other.GameObject))
        {
            Audio?.PlayOneShot(GatherClip);
            Crowd.Add(new CrowdMember(other.GameObject));
            if (_camera != null) _camera.Offset *= 1.2f;
            Pop(GatherLabels, NextGatherLabel);
            NextGatherLabel = NextGatherLabel + 1 == 3 ? 0 : NextGatherLabel + 1;
        }
        if (other.GameObject.CompareTag("death")) _leader?.LeaderDies();
        if (other.GameObject.CompareTag("win"))
        {
            if (_leader != null) _leader.Finished = true;
            _leaderAnimator?.SetBool("dance", true);
            Finished = true;
        }
    }

    private bool IsInCrowd(GameObject body)
    {
        for (int n = 0; n < Crowd.Count; n++)
        {
            if (Crowd[n].Body == body) return true;
        }
        return false;
    }

    protected override void FrameTick()
    {
        if (SmashPending)
        {
            Pop(SmashLabels, NextSmashLabel);
            Audio?.PlayOneShot(SmashClip);
            SmashPending = false;
            NextSmashLabel = NextSmashLabel + 1 == 3 ? 0 : NextSmashLabel + 1;
        }
        if (!Finished) return;
        // Members knocked down by a death take no cube: the next one standing does.
        while (PlacingIndex < Crowd.Count && IsDown(Crowd[PlacingIndex].Body))
        {
            if (PlacingIndex + 1 >= Crowd.Count) AllPlaced = true;
            PlacingIndex++;
        }
        if (PlacingIndex >= Crowd.Count) return;

        GameObject? body = Crowd[PlacingIndex].Body;
        if (PrepareNext)
        {
            CrowdFollower? member = body?.GetComponent<CrowdFollower>();
            if (member != null) member.Trailing = false;
            if (_camera != null)
            {
                _camera.FinishWanted = true;
                _camera.Target = Crowd[^1].Body;
            }
            PrepareNext = false;
        }
        if (CubeIndex >= WinCubes.Length) return;

        Transform? root = body?.Transform.Parent;
        if (root == null) return;
        Vec3 position = root.Position;
        var goal = new Vec3(position.X, position.Y, WinCubes[CubeIndex].Transform.Position.Z);
        root.Position = Vec3.MoveTowards(position, goal, Time.FrameTime * WalkToCubeSpeed);
        if (!Vec3.Approximately(root.Position, goal)) return;

        root.GameObject.GetComponent<Animator>()?.SetBool("dance", true);
        if (!AllPlaced)
        {
            Pop(FinishLabels, NextFinishLabel);
            NextFinishLabel = NextFinishLabel + 1 == 21 ? 0 : NextFinishLabel + 1;
        }
        if (PlacingIndex + 1 < Crowd.Count)
        {
            PrepareNext = true;
            PlacingIndex++;
            CubeIndex++;
        }
        else
        {
            AllPlaced = true;
        }
    }

    /// <summary>True once every follower who can be placed stands on a cube, or placement has stopped for want of cubes.</summary>
    public bool PlacementDone => Finished && (AllPlaced || PlacingIndex >= Crowd.Count || CubeIndex >= WinCubes.Length);

    /// <summary>Followers in the crowd list that are still standing (neither knocked down nor switched off).</summary>
    public int LivingMembers()
    {
        int n = 0;
        for (int m = 1; m < Crowd.Count; m++)
        {
            if (!IsDown(Crowd[m].Body)) n++;
        }
        return n;
    }

    private static bool IsDown(GameObject? body)
    {
        if (body == null || body.IsDestroyed || !body.ActiveInHierarchy) return true;
        CrowdFollower? member = body.GetComponent<CrowdFollower>();
        return member != null && member.Down;
    }

    // A label list shorter than the cycle is a level-data slip: the missing labels just do not pop.
    private static void Pop(Text[] labels, int index)
    {
        if (index < labels.Length) labels[index]?.GetComponent<Animator>()?.Play("upward");
    }
}
