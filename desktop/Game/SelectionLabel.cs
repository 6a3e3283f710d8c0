using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Zorv.Desktop.Game;

/// <summary>The selected character's clip, speed and state, written beside it.</summary>
internal sealed class SelectionLabel(CharacterDriver driver) : IOverlay
{
    public void Draw(Camera3D camera)
    {
        if (driver.Selected is not { } m)
        {
            return;
        }
        Vector2 at = Raylib.GetWorldToScreen(m.Transform.Position + new Vector3(0.4f, 2.1f, 0f), camera);
        string clip = m.Jumping ? "jump" : m.Gait;
        string state = m.Frozen ? "frozen" : m.Jumping ? "one-shot" : "playing";
        string text = string.Create(CultureInfo.InvariantCulture, $"{m.SceneObject.Name}: {clip} x{m.Speed:0.0}, {state}");
        Raylib.DrawRectangle((int)at.X - 4, (int)at.Y - 3, Raylib.MeasureText(text, 16) + 8, 22, new Color(0, 0, 0, 170));
        Raylib.DrawText(text, (int)at.X, (int)at.Y, 16, Color.Yellow);
    }
}
