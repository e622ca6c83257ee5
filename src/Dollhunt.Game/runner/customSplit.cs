using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>
/// A smashable runner obstacle: while a "Player" body rests against it and the touch is held, it is cut into
/// pieces by the splitter on its object, the pieces are thrown up and the body is knocked down.
/// </summary>
public sealed class customSplit : Component, IPieceReceiver
{
    private const int SmashedLayer = 8;

    /// <summary>True once the pieces have been received.</summary>
    public bool split;
    public GameObject[] piece = [];
    /// <summary>True while a "Player" body rests against the obstacle.</summary>
    public bool splitthis;
    /// <summary>The last "Player" body that rested against it.</summary>
    public GameObject? player;
    /// <summary>The gathering object "firstman" (start hook).</summary>
    public GameObject? first;
    /// <summary>True once the body has been knocked down for the current split.</summary>
    public bool one;

    private readonly Plane[] _planes = new Plane[3];
    private readonly List<ISplitReceiver> _receivers = new();

    protected override void OnStart() => first = Scene.Find("firstman");

    protected override void OnContactStay(Collision contact)
    {
        if (!contact.gameObject.CompareTag("Player")) return;
        player = contact.gameObject;
        splitthis = true;
    }

    protected override void OnContactEnd(Collision contact)
    {
        if (contact.gameObject.CompareTag("Player")) splitthis = false;
    }

    public void PostSplit(GameObject[] pieces)
    {
        piece = (GameObject[])pieces.Clone();
        if (pieces.Length > 0) split = true;
    }

    protected override void FrameTick()
    {
        bool held = Input.GetMouseButton(0) || Input.touchCount > 0;
        if (held && splitthis) Smash();
        if (!split) return;
        foreach (GameObject p in piece)
        {
            RigidBody? body = p.GetComponent<RigidBody>();
            if (body != null)
            {
                body.isKinematic = false;
                body.useGravity = true;
            }
            one = false;
            body?.AddExplosionForce(130f, p.transform.position + new Vec3(-0.2f, -2f, 3f), 5f, 50f, ForceMode.Force);
            p.GetComponent<Animator>()?.SetTrigger("zero");
            p.layer = SmashedLayer;
        }
    }

    private void Smash()
    {
        Vec3 at = transform.position;
        gameObject.layer = SmashedLayer;
        _planes[0] = new Plane(new Vec3(0.3f, 0.5f, 1f), at + new Vec3(0f, 0f, 1f));
        _planes[1] = new Plane(new Vec3(0.3f, -0.5f, 1f), at + new Vec3(0f, 0f, 1.5f));
        _planes[2] = new Plane(new Vec3(0.4f, 0.6f, 1f), at + new Vec3(0f, 0f, 3.5f));
        _receivers.Clear();
        gameObject.GetComponents(_receivers);
        for (int n = 0; n < _receivers.Count; n++) _receivers[n].Split(_planes);

        player?.GetComponent<Animator>()?.SetBool("fall", true);
        GetComponent<Animator>()?.SetBool("run", false);
        absorb? crowd = first?.GetComponent<absorb>();
        if (crowd != null) crowd.splita = true;
        if (!one)
        {
            player?.GetComponent<RigidBody>()?.AddForce(new Vec3(0f, -10f, 0f), ForceMode.VelocityChange);
            one = true;
        }
    }
}
