using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.UI;

namespace Dollhunt.Game.Runner;

/// <summary>
/// The runner's leader: waits for the first touch, then runs along +z at a fixed speed until it dies on a
/// "death" obstacle or reaches the finish. Also fills the progress bar toward the finish marker.
/// </summary>
public sealed class RunnerLeader : Component
{
    private const float RunSpeed = 6.8f;
    private const float MaxSpeed = 50f;

    /// <summary>True while the leader runs; followers only trail while it is true.</summary>
    public bool Running;
    /// <summary>Set at the finish: the driving stops.</summary>
    public bool Finished;
    /// <summary>The gathering object "firstman" (start hook).</summary>
    public GameObject? Gatherer;
    /// <summary>The progress bar.</summary>
    public Image? ProgressBar;
    /// <summary>The finish marker "winp" (start hook); only its z is used.</summary>
    public GameObject? FinishMarker;

    private RigidBody? _body;
    private Animator? _animator;
    private CrowdGatherer? _crowd;
    private RunnerCamera? _camera;

    private PointerReader _pointer;

    protected override void OnStart()
    {
        Gatherer = Scene.Find("firstman");
        FinishMarker = Scene.Find("winp");
        _body = GetComponent<RigidBody>();
        _animator = GetComponent<Animator>();
        _crowd = Gatherer?.GetComponent<CrowdGatherer>();
        _camera = Scene.FindObjectOfType<RunnerCamera>();
    }

    protected override void LateFrameTick()
    {
        if (ProgressBar != null && FinishMarker != null) ProgressBar.FillAmount = Transform.Position.Z / FinishMarker.Transform.Position.Z;

        if (_pointer.Read(Input, keysCount: false).Began)
        {
            _animator?.SetBool("run", true);
            Running = true;
        }

        if (Running && !Finished) Drive();
    }

    protected override void PhysicsTick()
    {
        if (_body == null) return;
        Vec3 v = _body.Velocity;
        if (v.Magnitude > MaxSpeed) _body.Velocity = v.Normalized * MaxSpeed;
        // The forward speed goes on after the cap, so a fall never slows the run.
        if (Running && !Finished) Drive();
    }

    protected override void OnContactStay(Collision contact)
    {
        GameObject other = contact.GameObject;
        if (other.CompareTag("platform")) _animator?.SetBool("fall", false);
        if (other.CompareTag("death")) LeaderDies();
    }

    /// <summary>Plays the death, stops the run, zooms the camera back and knocks every follower down.</summary>
    /// <remarks>The followers fall limp, thrown up and off to either side of the lane, instead of vanishing.</remarks>
    public void LeaderDies()
    {
        _animator?.SetBool("die", true);
        Running = false;
        if (_camera != null) _camera.Offset = _camera.StartOffset;
        if (_crowd == null) return;
        List<CrowdMember> crowd = _crowd.Crowd;
        for (int n = 0; n < crowd.Count; n++)
        {
            GameObject? body = crowd[n].Body;
            if (body == null || body.Name == "firstman") continue;
            CrowdFollower? member = body.GetComponent<CrowdFollower>();
            if (member == null)
            {
                body.Transform.Parent?.GameObject.SetActive(false);
                continue;
            }
            // Alternate sides, so the crowd scatters rather than piling up.
            member.FallLimp(n % 2 == 0 ? 1f : -1f);
        }
    }

    private void Drive()
    {
        if (_body == null) return;
        _body.Velocity = new Vec3(0f, _body.Velocity.Y, RunSpeed);
    }
}
