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
    public GameObject? Gatherer;
    /// <summary>True while closing up behind the member ahead.</summary>
    public bool ClosingUp;
    /// <summary>Joining requested by the trigger; taken up by the next late frame tick.</summary>
    public bool JoinRequested;
    /// <summary>True while trailing the member ahead.</summary>
    public bool Trailing;
    /// <summary>Crowd index of the member ahead.</summary>
    public int AheadIndex;
    /// <summary>True after the first "main" contact.</summary>
    public bool Joined;
    /// <summary>Recorded positions of the member ahead, oldest first.</summary>
    public List<Vec3> StoredPositions = new();

    /// <summary>True once knocked down by the leader's death: out of the line, falling limp.</summary>
    public bool Down;
    /// <summary>Collision layer of a knocked-down member's body (it falls on the course but never shoves the leader).</summary>
    public int DownLayer = 8;
    /// <summary>Sideways, upward and backward speeds (m/s) of the knock-down, and its spin (rad/s).</summary>
    public Vec3 DownKnock = new(4f, 4.5f, 0f);
    public float DownSpin = 6f;

    private CrowdGatherer? _crowd;
    private RunnerLeader? _leader;

    protected override void OnStart()
    {
        Gatherer = Scene.Find("firstman");
        StoredPositions = new List<Vec3>(TrailDelay + 2);
        _crowd = Gatherer?.GetComponent<CrowdGatherer>();
        _leader = Gatherer?.Transform.Parent?.GameObject.GetComponent<RunnerLeader>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("main") || Joined) return;
        Transform.Parent?.GameObject.GetComponent<Animator>()?.SetBool("run", true);
        Joined = true;
        JoinRequested = true;
    }

    /// <summary>
    /// Takes this member out of the line and lets it fall limp: its root gets a body and a round collider, is
    /// knocked up and to the side <paramref name="side"/> (+1 right, −1 left) and tumbles; its animator plays "die".
    /// </summary>
    public void FallLimp(float side)
    {
        Transform? root = Transform.Parent;
        if (Down || root == null) return;
        Down = true;
        Trailing = false;
        ClosingUp = false;
        JoinRequested = false;
        Animator? animator = root.GameObject.GetComponent<Animator>();
        animator?.SetBool("run", false);
        animator?.SetBool("die", true);
        root.GameObject.Layer = DownLayer;
        SphereCollider ball = root.GameObject.AddComponent<SphereCollider>();
        ball.Enabled = false;
        ball.Center = new Vec3(0f, 0.45f, 0f);
        ball.Radius = 0.4f;
        ball.Friction = 0.3f;
        ball.Enabled = true;
        RigidBody body = root.GameObject.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.AngularDrag = 0.5f;
        body.Velocity = new Vec3(side * DownKnock.X, DownKnock.Y, -DownKnock.Z);
        body.AngularVelocity = new Vec3(DownSpin * 0.6f, 0f, side * DownSpin);
    }

    protected override void LateFrameTick()
    {
        Transform? root = Transform.Parent;
        if (root == null || _crowd == null || Down) return;
        List<CrowdMember> crowd = _crowd.Crowd;
        float dt = Time.FrameTime;

        if (JoinRequested)
        {
            ClosingUp = true;
            JoinRequested = false;
            AheadIndex = crowd.Count - 2;
        }
        if (ClosingUp)
        {
            GameObject? ahead = Ahead(crowd);
            if (ahead != null)
            {
                Vec3 goal = ahead.Transform.Position + new Vec3(0f, 0f, -1f);
                root.Position += (goal - root.Position) * MathUtil.Clamp01(dt * 10f);
                if (Vec3.Distance(root.Position, goal) < 0.2f)
                {
                    Trailing = true;
                    ClosingUp = false;
                }
            }
        }

        if (!Trailing || _leader == null || !_leader.Running) return;
        GameObject? leaderOfMine = Ahead(crowd);
        if (leaderOfMine == null) return;
        Vec3 p = leaderOfMine.Transform.Position;
        if (StoredPositions.Count == 0)
        {
            StoredPositions.Add(p);
            return;
        }
        if (!Vec3.Approximately(p, StoredPositions[^1])) StoredPositions.Add(p);
        if (StoredPositions.Count <= TrailDelay) return;
        root.Position += (StoredPositions[0] - root.Position) * MathUtil.Clamp01(dt * 12f);
        StoredPositions.RemoveAt(0);
    }

    private GameObject? Ahead(List<CrowdMember> crowd) => AheadIndex >= 0 && AheadIndex < crowd.Count ? crowd[AheadIndex].Body : null;
}
