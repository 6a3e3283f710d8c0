/*
 * Projects a point beside the driver's selected character to the screen and writes one line about
 * its state there, over a dark box.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Rendering.Text;

namespace Zorv.Desktop.Game;

/// <summary>The selected character's clip, speed and state, written beside it.</summary>
internal sealed class SelectionLabel(CharacterDriver driver) : IOverlay
{
    public void Draw(Camera3D camera)
    {
        if (driver.Selected is not { } m || GameFont.Current is not { } font)
        {
            return;
        }
        UiScale s = UiScale.Window;
        // The offset is in world axes, so the label's side of the character changes as the camera
        // orbits.
        Vector2 at = Raylib.GetWorldToScreen(m.Transform.Position + new Vector3(0.4f, 2.1f, 0f), camera);
        string clip = m.Jumping ? "jump" : m.Gait;
        // Frozen wins over jumping: a character frozen in mid-jump reads "jump" and "frozen".
        string state = m.Frozen ? "frozen" : m.Jumping ? "one-shot" : "playing";
        string text = string.Create(CultureInfo.InvariantCulture, $"{m.SceneObject.Name}: {clip} x{m.Speed:0.0}, {state}");
        float pad = s.Gap / 2f;
        Raylib.DrawRectangleRec(new Rectangle(at.X - pad, at.Y - pad, font.Measure(text, s.Body) + 2f * pad, UiScale.RowOf(s.Body) + 2f * pad), new Color(0, 0, 0, 170));
        font.Draw(text, at, s.Body, Color.Yellow);
    }
}
