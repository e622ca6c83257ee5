using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Geometry;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Runner;

/// <summary>
/// A smashable runner obstacle: while a "Player" body rests against it and the touch is held, it is cut into
/// pieces by the splitter on its object, the pieces are thrown up and the body is knocked down.
/// </summary>
/// <remarks>
/// The pieces are thrown away from the camera's line of sight: each one's explosion centre lies
/// <see cref="ScatterSide"/> metres from it on the camera's side of the obstacle (and a little back) and
/// <see cref="ScatterDrop"/> below it, so the pieces fly low across to the far side and off the course, never back
/// at the camera or up into its view of the run ahead.
/// </remarks>
public sealed class SmashableObstacle : Component, IPieceReceiver
{
    private const int SmashedLayer = 8;

    /// <summary>True once the pieces have been received.</summary>
    public bool PiecesReceived;
    public GameObject[] Pieces = [];
    /// <summary>True while a "Player" body rests against the obstacle.</summary>
    public bool PlayerAgainst;
    /// <summary>The last "Player" body that rested against it.</summary>
    public GameObject? Player;
    /// <summary>The gathering object "firstman" (start hook).</summary>
    public GameObject? Gatherer;
    /// <summary>True once the body has been knocked down for the current split.</summary>
    public bool KnockedDown;
    /// <summary>
    /// Strength of the explosion force on a piece of average mass (a plain force over one physics step); each piece
    /// gets it in proportion to its mass, so all fly off alike.
    /// </summary>
    public float ScatterForce = 130f;
    /// <summary>Radius of the explosion: its push falls off linearly to nothing there.</summary>
    public float ScatterRadius = 5f;
    /// <summary>Metres the explosion centre is lowered for the push's direction only.</summary>
    public float ScatterUpward = 50f;
    /// <summary>Metres from each piece toward the camera's view axis where its explosion is centred.</summary>
    public float ScatterSide = 3f;
    /// <summary>Metres below each piece where its explosion is centred.</summary>
    public float ScatterDrop = 2f;

    private readonly Plane[] _planes = new Plane[3];
    private PointerReader _pointer;

    private readonly List<ISplitReceiver> _receivers = new();

    protected override void OnStart()
    {
        Gatherer = Scene.Find("firstman");
        // A piece is a copy of a smashed obstacle: it starts intact and untouched like any new obstacle.
        PiecesReceived = false;
        Pieces = [];
        PlayerAgainst = false;
        KnockedDown = false;
    }

    protected override void OnContactStay(Collision contact)
    {
        if (!contact.GameObject.CompareTag("Player")) return;
        Player = contact.GameObject;
        PlayerAgainst = true;
    }

    protected override void OnContactEnd(Collision contact)
    {
        if (contact.GameObject.CompareTag("Player")) PlayerAgainst = false;
    }

    public void PostSplit(GameObject[] pieces)
    {
        Pieces = (GameObject[])pieces.Clone();
        if (pieces.Length > 0) PiecesReceived = true;
    }

    protected override void FrameTick()
    {
        bool held = _pointer.Read(Input, keysCount: false).InContact;
        if (held && PlayerAgainst) Smash();
        if (!PiecesReceived) return;
        Transform? view = Scene.FindObjectOfType<Dollhunt.Engine.Rendering.Camera>()?.Transform;
        float meanMass = MeanMass();
        for (int n = 0; n < Pieces.Length; n++)
        {
            GameObject p = Pieces[n];
            RigidBody? body = p.GetComponent<RigidBody>();
            if (body != null)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
                // A piece lands on the meadow 30 m below at about 24 m/s, half a metre a step; a long light one hit
                // edge-first spins up and drives its far end deep in. Swept, it meets the ground at its surface.
                body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            }
            KnockedDown = false;
            Vec3 at = p.Transform.Position;
            Vec3 centre = at - AwayFromView(view, n) * ScatterSide - Vec3.Up * ScatterDrop;
            // Each piece's share of the push follows its mass, so a splinter flies like the rest instead of far off.
            float share = body != null && meanMass > 0f ? body.Mass / meanMass : 1f;
            body?.AddExplosionForce(ScatterForce * share, centre, ScatterRadius, ScatterUpward, ForceMode.Force);
            p.GetComponent<Animator>()?.SetTrigger("zero");
            p.Layer = SmashedLayer;
        }
    }

    private float MeanMass()
    {
        float sum = 0f;
        int count = 0;
        foreach (GameObject p in Pieces)
        {
            RigidBody? body = p.GetComponent<RigidBody>();
            if (body == null) continue;
            sum += body.Mass;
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
        Vec3 across = Transform.Right;
        across.Y = 0f;
        across = across.SqrMagnitude > 1e-6f ? across.Normalized : Vec3.Right;
        Vec3 ahead = new(-across.Z, 0f, across.X);
        if (view != null)
        {
            Vec3 toEye = view.Position - Transform.Position;
            if (toEye.X * across.X + toEye.Z * across.Z > 0f) across = -across;
            // Forward is the obstacle's side facing away from the camera.
            if (toEye.X * ahead.X + toEye.Z * ahead.Z > 0f) ahead = -ahead;
        }
        return (across + ahead * (0.25f + 0.15f * (index % 3))).Normalized;
    }

    private void Smash()
    {
        Vec3 at = Transform.Position;
        GameObject.Layer = SmashedLayer;
        _planes[0] = new Plane(new Vec3(0.3f, 0.5f, 1f), at + new Vec3(0f, 0f, 1f));
        _planes[1] = new Plane(new Vec3(0.3f, -0.5f, 1f), at + new Vec3(0f, 0f, 1.5f));
        _planes[2] = new Plane(new Vec3(0.4f, 0.6f, 1f), at + new Vec3(0f, 0f, 3.5f));
        _receivers.Clear();
        GameObject.GetComponents(_receivers);
        for (int n = 0; n < _receivers.Count; n++) _receivers[n].Split(_planes);

        Player?.GetComponent<Animator>()?.SetBool("fall", true);
        GetComponent<Animator>()?.SetBool("run", false);
        CrowdGatherer? crowd = Gatherer?.GetComponent<CrowdGatherer>();
        if (crowd != null) crowd.SmashPending = true;
        if (!KnockedDown)
        {
            Player?.GetComponent<RigidBody>()?.AddForce(new Vec3(0f, -10f, 0f), ForceMode.VelocityChange);
            KnockedDown = true;
        }
    }
}
