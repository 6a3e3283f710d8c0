namespace Zorv.Desktop.Rendering.Text;

/// <summary>How wide text is: what wrapping and layout need of a font, so that they are tested without a window.</summary>
internal interface ITextMetrics
{
    /// <summary>The advance of one character at the size, in pixels.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Changes whenever an advance may have changed (glyphs loaded): what was laid out before is stale.</summary>
    int Version { get; }
}
