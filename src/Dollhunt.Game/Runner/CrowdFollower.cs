using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>
/// A gatherable character's body: after the leader's "main" contact it closes up behind the member ahead, then
/// retraces that member's path a few recorded positions later.
/// </summary>
public sealed class CrowdFollower : Component
{
    private const int TrailDelay = 8;

    /// <summary>The leader's gathering object "firstman" (start hook).</summary>
    public GameObject? first;
    /// <summary>True while closing up behind the member ahead.</summary>
    public bool follow1;
    /// <summary>Joining requested by the trigger; taken up by the next late frame tick.</summary>
    public bool followone;
    /// <summary>True while trailing the member ahead.</summary>
    public bool velo;
    /// <summary>Crowd index of the member ahead.</summary>
    public int i;
    /// <summary>True after the first "main" contact.</summary>
    public bool onetime;
    /// <summary>Recorded positions of the member ahead, oldest first.</summary>
    public List<Vec3> storedPositions = new();

    /// <summary>True once knocked down by the leader's death: out of the line, falling limp.</summary>
    public bool down;
    /// <summary>Collision layer of a knocked-down member's body (it falls on the course but never shoves the leader).</summary>
    public int downLayer = 8;
    /// <summary>Sideways, upward and backward speeds (m/s) of the knock-down, and its spin (rad/s).</summary>
    public Vec3 downKnock = new(4f, 4.5f, 0f);
    public float downSpin = 6f;

    private CrowdGatherer? _crowd;
    private RunnerLeader? _leader;

    protected override void OnStart()
    {
        first = Scene.Find("firstman");
        storedPositions = new List<Vec3>(TrailDelay + 2);
        _crowd = first?.GetComponent<CrowdGatherer>();
        _leader = first?.transform.parent?.gameObject.GetComponent<RunnerLeader>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("main") || onetime) return;
        transform.parent?.gameObject.GetComponent<Animator>()?.SetBool("run", true);
        onetime = true;
        followone = true;
    }

    /// <summary>
    /// Takes this member out of the line and lets it fall limp: its root gets a body and a round collider, is
    /// knocked up and to the side <paramref name="side"/> (+1 right, −1 left) and tumbles; its animator plays "die".
    /// </summary>
    public void FallLimp(float side)
    {
        Transform? root = transform.parent;
        if (down || root == null) return;
        down = true;
        velo = false;
        follow1 = false;
        followone = false;
        Animator? animator = root.gameObject.GetComponent<Animator>();
        animator?.SetBool("run", false);
        animator?.SetBool("die", true);
        root.gameObject.layer = downLayer;
        SphereCollider ball = root.gameObject.AddComponent<SphereCollider>();
        ball.enabled = false;
        ball.center = new Vec3(0f, 0.45f, 0f);
        ball.radius = 0.4f;
        ball.friction = 0.3f;
        ball.enabled = true;
        RigidBody body = root.gameObject.AddComponent<RigidBody>();
        body.mass = 1f;
        body.angularDrag = 0.5f;
        body.velocity = new Vec3(side * downKnock.x, downKnock.y, -downKnock.z);
        body.angularVelocity = new Vec3(downSpin * 0.6f, 0f, side * downSpin);
    }

    protected override void LateFrameTick()
    {
        Transform? root = transform.parent;
        if (root == null || _crowd == null || down) return;
        List<CrowdMember> crowd = _crowd.character;
        float dt = Time.frameTime;

        if (followone)
        {
            follow1 = true;
            followone = false;
            i = crowd.Count - 2;
        }
        if (follow1)
        {
            GameObject? ahead = Ahead(crowd);
            if (ahead != null)
            {
                Vec3 goal = ahead.transform.position + new Vec3(0f, 0f, -1f);
                root.position += (goal - root.position) * MathUtil.Clamp01(dt * 10f);
                if (Vec3.Distance(root.position, goal) < 0.2f)
                {
                    velo = true;
                    follow1 = false;
                }
            }
        }

        if (!velo || _leader == null || !_leader.go) return;
        GameObject? leaderOfMine = Ahead(crowd);
        if (leaderOfMine == null) return;
        Vec3 p = leaderOfMine.transform.position;
        if (storedPositions.Count == 0)
        {
            storedPositions.Add(p);
            return;
        }
        if (!Vec3.Approximately(p, storedPositions[^1])) storedPositions.Add(p);
        if (storedPositions.Count <= TrailDelay) return;
        root.position += (storedPositions[0] - root.position) * MathUtil.Clamp01(dt * 12f);
        storedPositions.RemoveAt(0);
    }

    private GameObject? Ahead(List<CrowdMember> crowd) => i >= 0 && i < crowd.Count ? crowd[i].chars : null;
}
