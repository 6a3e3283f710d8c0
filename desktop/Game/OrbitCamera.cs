using System.Numerics;
using Raylib_cs;

namespace Zorv.Desktop.Game;

/// <summary>
/// The player's camera: orbit with the left mouse button, pan with the right one or the arrow keys,
/// zoom with the wheel or +/-; it follows a selected character.
/// </summary>
internal sealed class OrbitCamera(float fieldHalf)
{
    private float yaw = 0.6f;
    private float pitch = 0.42f;
    private float distance = MathF.Max(6f, fieldHalf * 1.9f);
    private Vector3 target = new(0f, 0.8f, 0f);

    public Camera3D Camera => new(target + Offset(), target, Vector3.UnitY, 45f, CameraProjection.Perspective);

    /// <summary>Reads this frame's mouse and keys (the keys not while they are taken); a followed character moves the target along.</summary>
    public void Update(float dt, Vector3? follow, bool mouseFree, bool keysFree = true)
    {
        Vector2 delta = Raylib.GetMouseDelta();
        if (mouseFree && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            yaw -= delta.X * 0.006f;
            pitch = Math.Clamp(pitch + delta.Y * 0.006f, 0.05f, 1.45f);
        }
        var pan = Vector2.Zero;
        if (mouseFree && Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            pan += new Vector2(-delta.X, -delta.Y) * distance * 0.0015f;
        }
        float keys = keysFree ? distance * 0.8f * dt : 0f;
        pan.X += (Raylib.IsKeyDown(KeyboardKey.Right) ? keys : 0f) - (Raylib.IsKeyDown(KeyboardKey.Left) ? keys : 0f);
        pan.Y += (Raylib.IsKeyDown(KeyboardKey.Up) ? keys : 0f) - (Raylib.IsKeyDown(KeyboardKey.Down) ? keys : 0f);
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        var forward = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
        target += right * pan.X + forward * pan.Y;
        float keyZoom = (Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd) ? dt : 0f)
            - (Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract) ? dt : 0f);
        float zoom = (mouseFree ? Raylib.GetMouseWheelMove() * 0.1f : 0f) + (keysFree ? keyZoom : 0f);
        distance = Math.Clamp(distance * (1f - zoom), 2f, 400f);
        if (follow is Vector3 at)
        {
            // Ease toward the character, so a sudden selection glides rather than jumps.
            target = Vector3.Lerp(target, at + new Vector3(0f, 1f, 0f), Math.Min(1f, dt * 6f));
        }
    }

    private Vector3 Offset() => new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * distance;
}
