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
    public List<CrowdMember> character = new();
    /// <summary>True once the leader has entered the finish trigger.</summary>
    public bool winner;
    /// <summary>True when the next member is to be prepared for placement.</summary>
    public bool check = true;
    /// <summary>Crowd index of the member being placed.</summary>
    public int i = 1;
    /// <summary>Win cube of that member.</summary>
    public int j;
    public GameObject[] wincubes = [];
    /// <summary>Labels popped on gathering (three, cycled).</summary>
    public Text[] texts = [];
    /// <summary>Labels popped on a smash (three, cycled).</summary>
    public Text[] onep = [];
    /// <summary>Labels popped at the finish, one per placed member (21, cycled).</summary>
    public Text[] xt = [];
    public int k;
    public int ks;
    public int kx;
    /// <summary>True once the last member has been placed.</summary>
    public bool one;
    /// <summary>Set when an obstacle was smashed; rewarded on the next frame tick.</summary>
    public bool splita;
    public SoundPlayer? audio;
    /// <summary>Clip played on gathering.</summary>
    public string get = "";
    /// <summary>Clip played on a smash.</summary>
    public string smash = "";

    private RunnerLeader? _leader;
    private Animator? _leaderAnimator;
    private RunnerCamera? _camera;

    protected override void OnStart()
    {
        character.Add(new CrowdMember(gameObject));
        audio = GetComponent<SoundPlayer>();
        _leader = GetComponentInParent<RunnerLeader>();
        _leaderAnimator = transform.parent?.gameObject.GetComponent<Animator>();
        _camera = Scene.FindObjectOfType<RunnerCamera>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A member that catches up with the leader (behind a wall, say) touches it again: it is already in the line.
        if (other.gameObject.CompareTag("Player") && !winner && !IsInCrowd(other.gameObject))
        {
            audio?.PlayOneShot(get);
            character.Add(new CrowdMember(other.gameObject));
            if (_camera != null) _camera.offset *= 1.2f;
            Pop(texts, k);
            k = k + 1 == 3 ? 0 : k + 1;
        }
        if (other.gameObject.CompareTag("death")) _leader?.LeaderDies();
        if (other.gameObject.CompareTag("win"))
        {
            if (_leader != null) _leader.win = true;
            _leaderAnimator?.SetBool("dance", true);
            winner = true;
        }
    }

    private bool IsInCrowd(GameObject body)
    {
        for (int n = 0; n < character.Count; n++)
        {
            if (character[n].chars == body) return true;
        }
        return false;
    }

    protected override void FrameTick()
    {
        if (splita)
        {
            Pop(onep, ks);
            audio?.PlayOneShot(smash);
            splita = false;
            ks = ks + 1 == 3 ? 0 : ks + 1;
        }
        if (!winner) return;
        // Members knocked down by a death take no cube: the next one standing does.
        while (i < character.Count && IsDown(character[i].chars))
        {
            if (i + 1 >= character.Count) one = true;
            i++;
        }
        if (i >= character.Count) return;

        GameObject? body = character[i].chars;
        if (check)
        {
            CrowdFollower? member = body?.GetComponent<CrowdFollower>();
            if (member != null) member.velo = false;
            if (_camera != null)
            {
                _camera.win = true;
                _camera.target = character[^1].chars;
            }
            check = false;
        }
        if (j >= wincubes.Length) return;

        Transform? root = body?.transform.parent;
        if (root == null) return;
        Vec3 position = root.position;
        var goal = new Vec3(position.x, position.y, wincubes[j].transform.position.z);
        root.position = Vec3.MoveTowards(position, goal, Time.frameTime * WalkToCubeSpeed);
        if (!Vec3.Approximately(root.position, goal)) return;

        root.gameObject.GetComponent<Animator>()?.SetBool("dance", true);
        if (!one)
        {
            Pop(xt, kx);
            kx = kx + 1 == 21 ? 0 : kx + 1;
        }
        if (i + 1 < character.Count)
        {
            check = true;
            i++;
            j++;
        }
        else
        {
            one = true;
        }
    }

    /// <summary>True once every follower who can be placed stands on a cube, or placement has stopped for want of cubes.</summary>
    public bool PlacementDone => winner && (one || i >= character.Count || j >= wincubes.Length);

    /// <summary>Followers in the crowd list that are still standing (neither knocked down nor switched off).</summary>
    public int LivingMembers()
    {
        int n = 0;
        for (int m = 1; m < character.Count; m++)
        {
            if (!IsDown(character[m].chars)) n++;
        }
        return n;
    }

    private static bool IsDown(GameObject? body)
    {
        if (body == null || body.IsDestroyed || !body.activeInHierarchy) return true;
        CrowdFollower? member = body.GetComponent<CrowdFollower>();
        return member != null && member.down;
    }

    // A label list shorter than the cycle is a level-data slip: the missing labels just do not pop.
    private static void Pop(Text[] labels, int index)
    {
        if (index < labels.Length) labels[index]?.GetComponent<Animator>()?.Play("upward");
    }
}
