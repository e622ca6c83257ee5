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
    public List<CrowdMember> Character = new();
    /// <summary>True once the leader has entered the finish trigger.</summary>
    public bool Winner;
    /// <summary>True when the next member is to be prepared for placement.</summary>
    public bool Check = true;
    /// <summary>Crowd index of the member being placed.</summary>
    public int I = 1;
    /// <summary>Win cube of that member.</summary>
    public int J;
    public GameObject[] Wincubes = [];
    /// <summary>Labels popped on gathering (three, cycled).</summary>
    public Text[] Texts = [];
    /// <summary>Labels popped on a smash (three, cycled).</summary>
    public Text[] Onep = [];
    /// <summary>Labels popped at the finish, one per placed member (21, cycled).</summary>
    public Text[] Xt = [];
    public int K;
    public int Ks;
    public int Kx;
    /// <summary>True once the last member has been placed.</summary>
    public bool One;
    /// <summary>Set when an obstacle was smashed; rewarded on the next frame tick.</summary>
    public bool Splita;
    public SoundPlayer? Audio;
    /// <summary>Clip played on gathering.</summary>
    public string Get = "";
    /// <summary>Clip played on a smash.</summary>
    public string Smash = "";

    private RunnerLeader? _leader;
    private Animator? _leaderAnimator;
    private RunnerCamera? _camera;

    protected override void OnStart()
    {
        Character.Add(new CrowdMember(GameObject));
        Audio = GetComponent<SoundPlayer>();
        _leader = GetComponentInParent<RunnerLeader>();
        _leaderAnimator = Transform.Parent?.GameObject.GetComponent<Animator>();
        _camera = Scene.FindObjectOfType<RunnerCamera>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A member that catches up with the leader (behind a wall, say) touches it again: it is already in the line.
        if (other.GameObject.CompareTag("Player") && !Winner && !IsInCrowd(other.GameObject))
        {
            Audio?.PlayOneShot(Get);
            Character.Add(new CrowdMember(other.GameObject));
            if (_camera != null) _camera.Offset *= 1.2f;
            Pop(Texts, K);
            K = K + 1 == 3 ? 0 : K + 1;
        }
        if (other.GameObject.CompareTag("death")) _leader?.LeaderDies();
        if (other.GameObject.CompareTag("win"))
        {
            if (_leader != null) _leader.Win = true;
            _leaderAnimator?.SetBool("dance", true);
            Winner = true;
        }
    }

    private bool IsInCrowd(GameObject body)
    {
        for (int n = 0; n < Character.Count; n++)
        {
            if (Character[n].Chars == body) return true;
        }
        return false;
    }

    protected override void FrameTick()
    {
        if (Splita)
        {
            Pop(Onep, Ks);
            Audio?.PlayOneShot(Smash);
            Splita = false;
            Ks = Ks + 1 == 3 ? 0 : Ks + 1;
        }
        if (!Winner) return;
        // Members knocked down by a death take no cube: the next one standing does.
        while (I < Character.Count && IsDown(Character[I].Chars))
        {
            if (I + 1 >= Character.Count) One = true;
            I++;
        }
        if (I >= Character.Count) return;

        GameObject? body = Character[I].Chars;
        if (Check)
        {
            CrowdFollower? member = body?.GetComponent<CrowdFollower>();
            if (member != null) member.Velo = false;
            if (_camera != null)
            {
                _camera.Win = true;
                _camera.Target = Character[^1].Chars;
            }
            Check = false;
        }
        if (J >= Wincubes.Length) return;

        Transform? root = body?.Transform.Parent;
        if (root == null) return;
        Vec3 position = root.Position;
        var goal = new Vec3(position.X, position.Y, Wincubes[J].Transform.Position.Z);
        root.Position = Vec3.MoveTowards(position, goal, Time.FrameTime * WalkToCubeSpeed);
        if (!Vec3.Approximately(root.Position, goal)) return;

        root.GameObject.GetComponent<Animator>()?.SetBool("dance", true);
        if (!One)
        {
            Pop(Xt, Kx);
            Kx = Kx + 1 == 21 ? 0 : Kx + 1;
        }
        if (I + 1 < Character.Count)
        {
            Check = true;
            I++;
            J++;
        }
        else
        {
            One = true;
        }
    }

    /// <summary>True once every follower who can be placed stands on a cube, or placement has stopped for want of cubes.</summary>
    public bool PlacementDone => Winner && (One || I >= Character.Count || J >= Wincubes.Length);

    /// <summary>Followers in the crowd list that are still standing (neither knocked down nor switched off).</summary>
    public int LivingMembers()
    {
        int n = 0;
        for (int m = 1; m < Character.Count; m++)
        {
            if (!IsDown(Character[m].Chars)) n++;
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
