using System.Numerics;
using Raylib_cs;

namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// A screenshot of the crowd, read back through raylib's image loader (no window needed), with the
/// camera that drew it: points of the world are found in it by projecting them as the game does.
/// </summary>
public sealed class CrowdPicture : IDisposable
{
    private readonly Image image;
    private readonly Matrix4x4 viewProjection;

    public CrowdPicture(string png, Vector3 eye, Vector3 target, float fovYDegrees)
    {
        image = Raylib.LoadImage(png);
        if (image.Width == 0)
        {
            throw new InvalidDataException($"{png} could not be read.");
        }
        viewProjection = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(fovYDegrees * MathF.PI / 180f, Width / (float)Height, 0.01f, 1000f);
    }

    public int Width => image.Width;
    public int Height => image.Height;

    /// <summary>Where the point lands in the picture, none when it is behind the camera.</summary>
    public Vector2? Project(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 0f)
        {
            return null;
        }
        return new Vector2((clip.X / clip.W + 1f) * 0.5f * Width, (1f - clip.Y / clip.W) * 0.5f * Height);
    }

    /// <summary>
    /// Whether a pixel within the radius is the hat's red: lit or in shade, its red stays over
    /// three and a half times its green and blue, where a red-tinted shirt's is under three.
    /// </summary>
    public bool HatRedNear(Vector2 at, int radius)
    {
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height)
                {
                    continue;
                }
                Color c = Raylib.GetImageColor(image, x, y);
                if (c.R >= 40 && c.R > 3.5f * c.G && c.R > 3.5f * c.B)
                {
                    return true;
                }
            }
        }
        return false;
    }

    public void Dispose() => Raylib.UnloadImage(image);
}
