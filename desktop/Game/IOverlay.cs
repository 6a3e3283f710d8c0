using Raylib_cs;

namespace Zorv.Desktop.Game;

/// <summary>Something drawn over the scene in screen space: statistics, help, labels, later panels.</summary>
internal interface IOverlay
{
    void Draw(Camera3D camera);
}
