using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Game.Flow;
using ViewCamera = Dollhunt.Engine.Rendering.Camera;

namespace Dollhunt.Game.Camera;

/// <summary>
/// An orbit camera around the doll's root: pointer movement turns the view around <see cref="DollRoot"/> at
/// <see cref="Distance"/>, the pitch kept between <see cref="MinAngle"/> and <see cref="MaxAngle"/>, and the camera
/// always looks at the root. With <see cref="RotateCamera"/> off it follows the root from where it started
/// relative to it, turning smoothly toward it.
/// </summary>
/// <remarks>
/// <para>The camera moved is <see cref="Camera"/> (the level's drawn camera at start when the level data leaves it
/// empty), not necessarily this object. The angles accumulate in the frame tick; both blends act once per physics
/// tick by <see cref="Smoothness"/>, not by the step time.</para>
/// <para>The follow offset is the camera's start position minus the root's, so the camera keeps its starting
/// distance from the doll wherever the doll starts (an absolute start position would put it far off for a doll
/// that does not start at the world origin).</para>
/// <para>The pointer is locked and hidden while the level is being played, and given back when the game ends (the
/// result panels need it) and when the camera goes away.</para>
/// </remarks>
public sealed class CameraController : Component
{
    public GameObject? DollRoot;
    public float Distance = 10f;
    /// <summary>Fraction of the gap closed per physics tick (position; rotation too in follow mode).</summary>
    public float Smoothness = 0.15f;
    /// <summary>True orbits; false follows at the start offset.</summary>
    public bool RotateCamera = true;
    /// <summary>Degrees per unit of pointer axis.</summary>
    public float RotateSpeed = 5f;
    public float MinAngle = -45f;
    public float MaxAngle = -10f;
    public ViewCamera? Camera;
    public float CurrentX;
    public float CurrentY;
    public Quat Rotation = Quat.Identity;
    public Vec3 OrbitOffset;
    public Vec3 Offset;

    private GameManager? _gameManager;
    private bool _locked;

    protected override void OnCreate() => _gameManager = Scene.FindObjectOfType<GameManager>();

    protected override void OnStart()
    {
        Camera ??= ViewMath.FindActiveCamera(Scene);
        if (Camera != null && DollRoot != null) Offset = Camera.Transform.Position - DollRoot.Transform.Position;
        SetCursorLock(true);
    }

    protected override void FrameTick()
    {
        CurrentX += Input.GetAxis("Mouse X") * RotateSpeed;
        CurrentY = System.Math.Clamp(CurrentY + Input.GetAxis("Mouse Y") * RotateSpeed, MinAngle, MaxAngle);
        SetCursorLock(_gameManager == null || _gameManager.InPlay);
    }

    protected override void PhysicsTick()
    {
        if (Camera == null || DollRoot == null) return;
        Transform c = Camera.Transform;
        Vec3 root = DollRoot.Transform.Position;
        float t = System.Math.Clamp(Smoothness, 0f, 1f);
        if (RotateCamera)
        {
            OrbitOffset = new Vec3(0f, 0f, -Distance);
            Rotation = Quat.Euler(-CurrentY, CurrentX, 0f);
            Vec3 goal = root + Rotation * OrbitOffset;
            c.Position += (goal - c.Position) * t;
            Vec3 look = root - c.Position;
            if (look.SqrMagnitude > 1e-12f) c.Rotation = Quat.LookRotation(look, Vec3.Up);
            return;
        }
        Vec3 toRoot = root - c.Position;
        Quat aim = toRoot.SqrMagnitude > 1e-12f ? Quat.LookRotation(toRoot, Vec3.Up) : c.Rotation;
        c.Position += (root + Offset - c.Position) * t;
        c.Rotation = Quat.Slerp(c.Rotation, aim, t);
    }

    protected override void OnDisabled() => SetCursorLock(false);

    protected override void OnDestroyed() => SetCursorLock(false);

    private void SetCursorLock(bool on)
    {
        if (on == _locked) return;
        _locked = on;
        Input.CursorLocked = on;
        Input.CursorVisible = !on;
    }
}
