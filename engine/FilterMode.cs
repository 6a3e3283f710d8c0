namespace Zorv.Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel, no filtering.</summary>
    Point,
    Bilinear,
}
