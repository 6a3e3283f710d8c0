namespace Zorv.Engine;

/// <summary>Texel layouts of a <see cref="Texture2D"/>.</summary>
public enum TextureFormat
{
    /// <summary>Four 16-bit floating-point channels (red, green, blue, alpha): 8 bytes a texel.</summary>
    RGBAHalf,
}
