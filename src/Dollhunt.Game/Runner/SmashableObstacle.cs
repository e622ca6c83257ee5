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
/// <see cref="scatterSide"/> metres from it on the camera's side of the obstacle (and a little back) and
/// <see cref="scatterDrop"/> below it, so the pieces fly low across to the far side and off the course, never back
/// at the camera or up into its view of the run ahead.
/// </remarks>
public sealed class SmashableObstacle : Component, IPieceReceiver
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
    /// <summary>
    /// Strength of the explosion force on a piece of average mass (a plain force over one physics step); each piece
    /// gets it in proportion to its mass, so all fly off alike.
    /// </summary>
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
        float meanMass = MeanMass();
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
            Vec3 centre = at - AwayFromView(view, n) * scatterSide - Vec3.up * scatterDrop;
            // Each piece's share of the push follows its mass, so a splinter flies like the rest instead of far off.
            float share = body != null && meanMass > 0f ? body.mass / meanMass : 1f;
            body?.AddExplosionForce(scatterForce * share, centre, scatterRadius, scatterUpward, ForceMode.Force);
            p.GetComponent<Animator>()?.SetTrigger("zero");
            p.layer = SmashedLayer;
        }
    }

    private float MeanMass()
    {
        float sum = 0f;
        int count = 0;
        foreach (GameObject p in piece)
        {
            RigidBody? body = p.GetComponent<RigidBody>();
            if (body == null) continue;
            sum += body.mass;
            count++;
        }
        return count > 0 ? sum / count : 0f;
    }

    /// <summary>
    /// Level direction out of the camera's way: across the obstacle to the side away from the camera, a little
    /// forward (more for later pieces, so they spread), never back toward it.
    /// </summary>
    private Vec3 AwayFromView(Transform? view, int index)
    {
        Vec3 across = transform.right;
        across.y = 0f;
        across = across.sqrMagnitude > 1e-6f ? across.normalized : Vec3.right;
        Vec3 ahead = new(-across.z, 0f, across.x);
        if (view != null)
        {
            Vec3 toEye = view.position - transform.position;
            if (toEye.x * across.x + toEye.z * across.z > 0f) across = -across;
            // Forward is the obstacle's side facing away from the camera.
            if (toEye.x * ahead.x + toEye.z * ahead.z > 0f) ahead = -ahead;
        }
        return (across + ahead * (0.25f + 0.15f * (index % 3))).normalized;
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
        CrowdGatherer? crowd = first?.GetComponent<CrowdGatherer>();
        if (crowd != null) crowd.splita = true;
        if (!one)
        {
            player?.GetComponent<RigidBody>()?.AddForce(new Vec3(0f, -10f, 0f), ForceMode.VelocityChange);
            one = true;
        }
    }
}
