using Raylib_cs;

namespace Zorv.Desktop.Rendering.Text;

/// <summary>
/// Sizes of the text and spacing over the scene for a window: those of a 1280x720 window, scaled with the window
/// (by the smaller of its two ratios) and never so small that text cannot be read.
/// </summary>
internal readonly record struct UiScale(float Unit)
{
    public static UiScale Of(int width, int height) => new(Math.Clamp(MathF.Min(width / 1280f, height / 720f), 0.5f, 4f));

    /// <summary>The scale of the open window.</summary>
    public static UiScale Window => Of(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public float Small => MathF.Max(10f, MathF.Round(11f * Unit));
    public float Body => MathF.Max(11f, MathF.Round(14f * Unit));
    public float Large => MathF.Max(12f, MathF.Round(17f * Unit));

    /// <summary>Between two parts of a panel.</summary>
    public float Gap => MathF.Max(3f, MathF.Round(6f * Unit));

    /// <summary>Between a panel and the window's edge, and a panel's edge and its text.</summary>
    public float Margin => MathF.Max(4f, MathF.Round(8f * Unit));

    /// <summary>The size glyphs are rasterised at: the body's, which most text has.</summary>
    public int FontBase => (int)Body;

    /// <summary>The height of one row of text of the size.</summary>
    public static float RowOf(float size) => MathF.Ceiling(size * 1.25f);
}
