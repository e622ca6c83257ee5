using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Raylib_cs;

namespace Dollhunt.Desktop;

/// <summary>
/// A camera of the replay viewer's own, apart from the level's (which the replay must leave alone to stay the same
/// game): WASD or the arrow keys move along the view, Q and E down and up, Shift faster; dragging with the right or
/// left mouse button turns it.
/// </summary>
internal sealed class FreeCamera
{
    private const float Speed = 8f;
    private const float DegreesPerPixel = 0.2f;

    private Vec3 _position;
    private float _yaw, _pitch;
    private float _fieldOfView = 60f;

    /// <summary>Starts where <paramref name="view"/> is and looks where it looks.</summary>
    public void StartFrom(in CameraView view)
    {
        _position = view.Position;
        Vec3 f = view.Rotation * Vec3.Forward;
        _yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        _pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        _fieldOfView = view.FieldOfView;
    }

    public Quat Rotation => Quat.Euler(_pitch, _yaw, 0);

    /// <summary>Moves and turns by this frame's keys and mouse (real time, whatever the replay's speed).</summary>
    public void Update(float seconds)
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            System.Numerics.Vector2 d = Raylib.GetMouseDelta();
            _yaw += d.X * DegreesPerPixel;
            _pitch = Math.Clamp(_pitch + d.Y * DegreesPerPixel, -89f, 89f);
        }
        Quat r = Rotation;
        Vec3 forward = r * Vec3.Forward, right = r * Vec3.Right;
        Vec3 move = Vec3.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) move += forward;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) move -= forward;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) move += right;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) move -= right;
        if (Raylib.IsKeyDown(KeyboardKey.E)) move += Vec3.Up;
        if (Raylib.IsKeyDown(KeyboardKey.Q)) move -= Vec3.Up;
        float speed = Speed * (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? 3f : 1f);
        _position += move * (speed * seconds);
    }

    public CameraView View(float aspect) => new(_position, Rotation, _fieldOfView, 0.1f, 500f, aspect);
}
