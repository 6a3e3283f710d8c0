using Raylib_cs;

namespace Zorv.Desktop.Game;

/// <summary>The line of keys at the bottom of the window.</summary>
internal sealed class KeyHelp : IOverlay
{
    public void Draw(Camera3D camera)
    {
        int h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - 24, Raylib.GetScreenWidth(), 24, new Color(0, 0, 0, 150));
        Raylib.DrawText(CharacterDriver.KEYS, 8, h - 18, 10, Color.White);
    }
}
