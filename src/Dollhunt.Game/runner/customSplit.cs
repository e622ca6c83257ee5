using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Geometry;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>
/// A smashable runner obstacle: while a "Player" body rests against it and the touch is held, it is cut into
/// pieces by the splitter on its object, the pieces are thrown up and the body is knocked down.
/// </summary>
/// <remarks>
/// The pieces are thrown away from the camera's line of sight: each one's explosion centre lies
/// <see cref="scatterSide"/> metres from it toward the camera's view axis and <see cref="scatterDrop"/> below it, so
/// the pieces fly up and out to the sides, off the course, instead of back into the view.
/// </remarks>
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
    /// <summary>Strength of each piece's explosion force (a plain force over one physics step).</summary>
    public float scatterForce = 130f;
    /// <summary>Radius of the explosion: its push falls off linearly to nothing there.</summary>
    public float scatterRadius = 5f;
    /// <summary>Metres the explosion centre is lowered for the push's direction only.</summary>
    public float scatterUpward = 50f;
    /// <summary>Metres from each piece toward the camera's view axis where its explosion is centred.</summary>
    public float scatterSide = 3f;
    /// <summary>Metres below each piece where its explosion is centred.</summary>
    public float scatterDrop = 2f;

    private readonly Plane[] _planes = new Plane[3];
    private readonly List<ISplitReceiver> _receivers = new();

    protected override void OnStart()
    {
        first = Scene.Find("firstman");
        // A piece is a copy of a smashed obstacle: it starts intact and untouched like any new obstacle.
        split = false;
        piece = [];
        splitthis = false;
        one = false;
    }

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
        Transform? view = Scene.FindObjectOfType<Dollhunt.Engine.Rendering.Camera>()?.transform;
        for (int n = 0; n < piece.Length; n++)
        {
            GameObject p = piece[n];
            RigidBody? body = p.GetComponent<RigidBody>();
            if (body != null)
            {
                body.isKinematic = false;
                body.useGravity = true;
            }
            one = false;
            Vec3 at = p.transform.position;
            Vec3 centre = at - AwayFromView(view, at, n) * scatterSide - Vec3.up * scatterDrop;
            body?.AddExplosionForce(scatterForce, centre, scatterRadius, scatterUpward, ForceMode.Force);
            p.GetComponent<Animator>()?.SetTrigger("zero");
            p.layer = SmashedLayer;
        }
    }

    /// <summary>Level direction from the camera's view axis out to <paramref name="at"/>; pieces on the axis go to alternate sides.</summary>
    private Vec3 AwayFromView(Transform? view, Vec3 at, int index)
    {
        Vec3 sideways = view != null ? view.right : Vec3.right;
        if (view != null)
        {
            Vec3 axis = view.forward;
            Vec3 fromEye = at - view.position;
            Vec3 off = fromEye - axis * Vec3.Dot(fromEye, axis);
            off.y = 0f;
            if (off.magnitude > 0.3f) return off.normalized;
            sideways.y = 0f;
        }
        sideways = sideways.sqrMagnitude > 1e-6f ? sideways.normalized : Vec3.right;
        return index % 2 == 0 ? sideways : -sideways;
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
