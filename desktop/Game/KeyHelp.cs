using Raylib_cs;
using Zorv.Desktop.Rendering.Text;

namespace Zorv.Desktop.Game;

/// <summary>The keys of the crowd at the bottom of its part of the window, wrapped to its width.</summary>
internal sealed class KeyHelp
{
    private readonly TextBox box = new();

    /// <summary>Draws the help at the bottom left of <paramref name="world"/>; returns the top of what it covers.</summary>
    public float Draw(GameFont font, UiScale s, Rectangle world)
    {
        float pad = s.Gap;
        box.Clear();
        box.Add(CharacterDriver.KEYS, world.Width - 2f * s.Margin - 2f * pad, s.Small, font);
        float top = world.Y + world.Height - s.Margin - box.Height(pad);
        box.Draw(font, world.X + s.Margin, top, pad, Color.White);
        return top;
    }
}
