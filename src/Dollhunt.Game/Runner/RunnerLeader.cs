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
    public bool go;
    /// <summary>Set at the finish: the driving stops.</summary>
    public bool win;
    /// <summary>The gathering object "firstman" (start hook).</summary>
    public GameObject? first;
    /// <summary>The progress bar.</summary>
    public Image? slider;
    /// <summary>The finish marker "winp" (start hook); only its z is used.</summary>
    public GameObject? winpanel;

    private RigidBody? _body;
    private Animator? _animator;
    private CrowdGatherer? _crowd;
    private RunnerCamera? _camera;

    protected override void OnStart()
    {
        first = Scene.Find("firstman");
        winpanel = Scene.Find("winp");
        _body = GetComponent<RigidBody>();
        _animator = GetComponent<Animator>();
        _crowd = first?.GetComponent<CrowdGatherer>();
        _camera = Scene.FindObjectOfType<RunnerCamera>();
    }

    protected override void LateFrameTick()
    {
        if (slider != null && winpanel != null) slider.fillAmount = transform.position.z / winpanel.transform.position.z;

        if (Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began))
        {
            _animator?.SetBool("run", true);
            go = true;
        }

        if (go && !win) Drive();
    }

    protected override void PhysicsTick()
    {
        if (_body == null) return;
        Vec3 v = _body.velocity;
        if (v.magnitude > MaxSpeed) _body.velocity = v.normalized * MaxSpeed;
        // The forward speed goes on after the cap, so a fall never slows the run.
        if (go && !win) Drive();
    }

    protected override void OnContactStay(Collision contact)
    {
        GameObject other = contact.gameObject;
        if (other.CompareTag("platform")) _animator?.SetBool("fall", false);
        if (other.CompareTag("death")) LeaderDies();
    }

    /// <summary>Plays the death, stops the run, zooms the camera back and knocks every follower down.</summary>
    /// <remarks>The followers fall limp, thrown up and off to either side of the lane, instead of vanishing.</remarks>
    public void LeaderDies()
    {
        _animator?.SetBool("die", true);
        go = false;
        if (_camera != null) _camera.offset = _camera.offsetf;
        if (_crowd == null) return;
        List<CrowdMember> crowd = _crowd.character;
        for (int n = 0; n < crowd.Count; n++)
        {
            GameObject? body = crowd[n].chars;
            if (body == null || body.name == "firstman") continue;
            CrowdFollower? member = body.GetComponent<CrowdFollower>();
            if (member == null)
            {
                body.transform.parent?.gameObject.SetActive(false);
                continue;
            }
            // Alternate sides, so the crowd scatters rather than piling up.
            member.FallLimp(n % 2 == 0 ? 1f : -1f);
        }
    }

    private void Drive()
    {
        if (_body == null) return;
        _body.velocity = new Vec3(0f, _body.velocity.y, RunSpeed);
    }
}
