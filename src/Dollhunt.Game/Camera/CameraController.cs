using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Game.Flow;
using ViewCamera = Dollhunt.Engine.Rendering.Camera;

namespace Dollhunt.Game.Camera;

/// <summary>
/// An orbit camera around the doll's root: pointer movement turns the view around <see cref="dollRoot"/> at
/// <see cref="distance"/>, the pitch kept between <see cref="minAngle"/> and <see cref="maxAngle"/>, and the camera
/// always looks at the root. With <see cref="rotateCamera"/> off it follows the root from where it started
/// relative to it, turning smoothly toward it.
/// </summary>
/// <remarks>
/// <para>The camera moved is <see cref="cam"/> (the level's drawn camera at start when the level data leaves it
/// empty), not necessarily this object. The angles accumulate in the frame tick; both blends act once per physics
/// tick by <see cref="smoothness"/>, not by the step time.</para>
/// <para>The follow offset is the camera's start position minus the root's, so the camera keeps its starting
/// distance from the doll wherever the doll starts (an absolute start position would put it far off for a doll
/// that does not start at the world origin).</para>
/// <para>The pointer is locked and hidden while the level is being played, and given back when the game ends (the
/// result panels need it) and when the camera goes away.</para>
/// </remarks>
public sealed class CameraController : Component
{
    public GameObject? dollRoot;
    public float distance = 10f;
    /// <summary>Fraction of the gap closed per physics tick (position; rotation too in follow mode).</summary>
    public float smoothness = 0.15f;
    /// <summary>True orbits; false follows at the start offset.</summary>
    public bool rotateCamera = true;
    /// <summary>Degrees per unit of pointer axis.</summary>
    public float rotateSpeed = 5f;
    public float minAngle = -45f;
    public float maxAngle = -10f;
    public ViewCamera? cam;
    public float currentX;
    public float currentY;
    public Quat rotation = Quat.identity;
    public Vec3 dir;
    public Vec3 offset;

    private GameManager? gameManager;
    private bool locked;
    private readonly List<ViewCamera> _cameras = new();

    protected override void OnCreate() => gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        cam ??= ViewMath.FindActiveCamera(Scene, _cameras);
        if (cam != null && dollRoot != null) offset = cam.transform.position - dollRoot.transform.position;
        SetCursorLock(true);
    }

    protected override void FrameTick()
    {
        currentX += Input.GetAxis("Mouse X") * rotateSpeed;
        currentY = System.Math.Clamp(currentY + Input.GetAxis("Mouse Y") * rotateSpeed, minAngle, maxAngle);
        SetCursorLock(gameManager == null || gameManager.inPlay);
    }

    protected override void PhysicsTick()
    {
        if (cam == null || dollRoot == null) return;
        Transform c = cam.transform;
        Vec3 root = dollRoot.transform.position;
        float t = System.Math.Clamp(smoothness, 0f, 1f);
        if (rotateCamera)
        {
            dir = new Vec3(0f, 0f, -distance);
            rotation = Quat.Euler(-currentY, currentX, 0f);
            Vec3 goal = root + rotation * dir;
            c.position += (goal - c.position) * t;
            Vec3 look = root - c.position;
            if (look.sqrMagnitude > 1e-12f) c.rotation = Quat.LookRotation(look, Vec3.up);
            return;
        }
        Vec3 toRoot = root - c.position;
        Quat aim = toRoot.sqrMagnitude > 1e-12f ? Quat.LookRotation(toRoot, Vec3.up) : c.rotation;
        c.position += (root + offset - c.position) * t;
        c.rotation = Quat.Slerp(c.rotation, aim, t);
    }

    protected override void OnDisabled() => SetCursorLock(false);

    protected override void OnDestroyed() => SetCursorLock(false);

    private void SetCursorLock(bool on)
    {
        if (on == locked) return;
        locked = on;
        Input.cursorLocked = on;
        Input.cursorVisible = !on;
    }
}
