using Raylib_cs;
using Zorv.Desktop.Talk;

namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// A screenshot of a talking run, read back through raylib's image loader (no window needed), with what the chat
/// panel's pixels say: where the panel stands (its own opaque colour) and where text of one colour was drawn.
/// </summary>
public sealed class PanelPicture
{
    private readonly Color[] pixels;

    public unsafe PanelPicture(string png)
    {
        Image image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, $"{png} could not be read.");
            Width = image.Width;
            Height = image.Height;
            Color* colors = Raylib.LoadImageColors(image);
            try
            {
                pixels = new ReadOnlySpan<Color>(colors, Width * Height).ToArray();
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Panel = FindPanel() ?? throw new InvalidOperationException($"{png} shows no chat panel.");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The panel's box: left, top, right, bottom, inclusive.</summary>
    public (int Left, int Top, int Right, int Bottom) Panel { get; }

    public Color At(int x, int y) => pixels[y * Width + x];

    /// <summary>
    /// Pixels below the conversation tabs that are text of the colour: at least half-covered strokes of it. (White on
    /// the selected tab's blue mixes to the player's own light blue.)
    /// </summary>
    public int Count(Color text) => Inside(Below()).Count(c => OfText(c, text));

    /// <summary>Pixels below the tabs that are text of the colour in one picture and not in the other.</summary>
    public static int Differ(PanelPicture a, PanelPicture b, Color text)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height, "The pictures differ in size.");
        (int left, int top, int right, int bottom) = a.Below();
        int n = 0;
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x <= right; x++)
            {
                n += OfText(a.At(x, y), text) != OfText(b.At(x, y), text) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>The box of the panel's pixels that are text of the colour; null when there are none.</summary>
    public (int Left, int Top, int Right, int Bottom)? TextBounds(Color text) => Bounds(c => OfText(c, text), Panel);

    /// <summary>The box of the panel's pixels filled with exactly the colour; null when there are none.</summary>
    public (int Left, int Top, int Right, int Bottom)? FillBounds(Color fill) => Bounds(c => Same(c, fill, 0), Panel);

    /// <summary>Whether the pixel is the panel's own colour, or something was drawn on it.</summary>
    public static bool Ink(Color c) => !Same(c, ChatPanel.Back, 30);

    /// <summary>Whether a pixel lies between the panel's colour and the text colour: antialiased text of that colour, or none.</summary>
    public static bool Blend(Color c, Color text) => Along(c, text, out _) <= 30f;

    // Text over the panel is its colour mixed with the panel's by how much of the pixel the stroke covers.
    private static bool OfText(Color c, Color text) => Along(c, text, out float t) <= 24f && t >= 0.45f;

    // How far the pixel is from the line between the panel's colour and the text's, and where along it it stands.
    private static float Along(Color c, Color text, out float t)
    {
        Color b = ChatPanel.Back;
        t = ((c.R - b.R) * (text.R - b.R) + (c.G - b.G) * (text.G - b.G) + (c.B - b.B) * (text.B - b.B))
            / (float)((text.R - b.R) * (text.R - b.R) + (text.G - b.G) * (text.G - b.G) + (text.B - b.B) * (text.B - b.B));
        t = Math.Clamp(t, 0f, 1f);
        return Math.Abs(c.R - (b.R + t * (text.R - b.R))) + Math.Abs(c.G - (b.G + t * (text.G - b.G))) + Math.Abs(c.B - (b.B + t * (text.B - b.B)));
    }

    private (int Left, int Top, int Right, int Bottom) Below() =>
        FillBounds(ChatPanel.TabOn) is { } tab ? Panel with { Top = tab.Bottom + 1 } : Panel;

    // The columns, then the rows within them, that are mostly the panel's colour: a stray pixel of it elsewhere counts for nothing.
    private (int Left, int Top, int Right, int Bottom)? FindPanel()
    {
        int left = -1, right = -1;
        for (int x = 0; x < Width; x++)
        {
            int n = 0;
            for (int y = 0; y < Height; y++)
            {
                n += Same(At(x, y), ChatPanel.Back, 0) ? 1 : 0;
            }
            if (n > Height / 3)
            {
                left = left < 0 ? x : left;
                right = x;
            }
        }
        int top = -1, bottom = -1;
        for (int y = 0; y < Height && left >= 0; y++)
        {
            int n = 0;
            for (int x = left; x <= right; x++)
            {
                n += Same(At(x, y), ChatPanel.Back, 0) ? 1 : 0;
            }
            if (n > (right - left + 1) / 3)
            {
                top = top < 0 ? y : top;
                bottom = y;
            }
        }
        return top < 0 ? null : (left, top, right, bottom);
    }

    public static bool Same(Color a, Color b, int tolerance) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= tolerance;

    private IEnumerable<Color> Inside((int Left, int Top, int Right, int Bottom) box)
    {
        for (int y = box.Top; y <= box.Bottom; y++)
        {
            for (int x = box.Left; x <= box.Right; x++)
            {
                yield return At(x, y);
            }
        }
    }

    private (int Left, int Top, int Right, int Bottom)? Bounds(Func<Color, bool> wanted, (int Left, int Top, int Right, int Bottom)? within = null)
    {
        (int l0, int t0, int r0, int b0) = within ?? (0, 0, Width - 1, Height - 1);
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = t0; y <= b0; y++)
        {
            for (int x = l0; x <= r0; x++)
            {
                if (wanted(At(x, y)))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        return right < 0 ? null : (left, top, right, bottom);
    }
}
