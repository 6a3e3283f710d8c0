using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Zorv.Desktop.Rendering.Text;

/// <summary>
/// The font of every text over the scene. Glyphs are rasterised as text needs them: a character not yet loaded
/// is drawn as '?' for the moment and asked for, and <see cref="Update"/> (once a frame, before drawing) loads
/// what was asked for as a small page of its own; when the pages grow many, they are loaded again as one. So a
/// frame costs a dictionary look-up a character, and a new character costs its own glyph only. Without a font
/// file raylib's own font serves, and what it lacks stays '?'.
/// </summary>
internal sealed class GameFont : ITextMetrics, IDisposable
{
    // A bound on the glyphs held, so that a peer sending every character there is cannot fill the memory.
    private const int MOST_GLYPHS = 4096;
    private const int MOST_PAGES = 8;
    private const int FALLBACK = '?';

    private readonly byte[]? file;
    private readonly List<Font> pages = [];
    private readonly Dictionary<int, Glyph> glyphs = [];
    private readonly HashSet<int> asked = [];
    private readonly List<int> wanted = [];
    private int baseSize;

    private GameFont(byte[]? file) => this.file = file;

    /// <summary>The font of the open window; set while one is open.</summary>
    public static GameFont? Current { get; set; }

    public int Version { get; private set; }

    /// <summary>Whether a font file covers more than Latin; false: raylib's own font stands in.</summary>
    public bool Covering => file is not null;

    /// <summary>Opens the first font file found, at the size the text is rasterised at (drawn scaled from there).</summary>
    public static GameFont Open(int baseSize, IEnumerable<string>? candidates = null)
    {
        var font = new GameFont(FontFile.Load(candidates ?? FontFile.Candidates)) { baseSize = baseSize };
        for (int c = 32; c < 127; c++)
        {
            font.Ask(c);
        }
        foreach (int c in "…–—‘’“”•·°€£¥©é")
        {
            font.Ask(c);
        }
        font.Update(baseSize);
        return font;
    }

    /// <summary>Asks for the glyphs of the text, so that they are there by the next frame.</summary>
    public void Want(ReadOnlySpan<char> text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            Ask(r.Value);
        }
    }

    /// <summary>Loads what was asked for; at another base size, everything again at that size.</summary>
    public void Update(int size)
    {
        if (size != baseSize)
        {
            baseSize = size;
            Reload();
        }
        if (wanted.Count == 0)
        {
            return;
        }
        if (pages.Count >= MOST_PAGES || file is null)
        {
            Reload();
            return;
        }
        AddPage([.. wanted]);
        wanted.Clear();
    }

    public float Advance(int codepoint, float size)
    {
        Glyph g = GlyphOf(codepoint);
        return g.Advance * size / baseSize + Spacing(size);
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0f;
        foreach (Rune r in text.EnumerateRunes())
        {
            width += Advance(r.Value, size);
        }
        return width;
    }

    /// <summary>Draws one line of text with its top left at the point.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 at, float size, Color color)
    {
        float scale = size / baseSize;
        float x = MathF.Round(at.X), y = MathF.Round(at.Y);
        foreach (Rune r in text.EnumerateRunes())
        {
            Glyph g = GlyphOf(r.Value);
            if (g.Source.Width > 0f && r.Value != ' ')
            {
                float k = g.Scale * scale;
                var target = new Rectangle(x + g.Offset.X * scale, y + g.Offset.Y * scale, g.Source.Width * k, g.Source.Height * k);
                Raylib.DrawTexturePro(pages[g.Page].Texture, g.Source, target, Vector2.Zero, 0f, color);
            }
            x += g.Advance * scale + Spacing(size);
        }
    }

    public void Dispose()
    {
        Unload();
        glyphs.Clear();
    }

    // raylib's own font is drawn with a pixel between characters at its size; a font file's advances include it.
    private float Spacing(float size) => file is null ? size / baseSize : 0f;

    private void Ask(int codepoint)
    {
        if (codepoint >= 32 && asked.Count < MOST_GLYPHS && asked.Add(codepoint))
        {
            wanted.Add(codepoint);
        }
    }

    private Glyph GlyphOf(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out Glyph g))
        {
            return g;
        }
        Ask(codepoint);
        return glyphs.TryGetValue(FALLBACK, out g) ? g : default;
    }

    private void Reload()
    {
        Unload();
        glyphs.Clear();
        wanted.Clear();
        if (file is null)
        {
            AddPage([]);
            return;
        }
        AddPage([.. asked]);
    }

    private unsafe void AddPage(int[] codepoints)
    {
        // Drawing queued with a texture that is about to go goes out first.
        Rlgl.DrawRenderBatchActive();
        Font font = file is null ? Raylib.GetFontDefault() : Raylib.LoadFontFromMemory(".ttf", file, baseSize, codepoints, codepoints.Length);
        if (file is not null)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        int page = pages.Count;
        pages.Add(font);
        Version++;
        // raylib's own font is rasterised at its size: its glyphs are scaled to the base size here.
        float k = file is null ? baseSize / (float)font.BaseSize : 1f;
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo info = font.Glyphs[i];
            Rectangle rec = font.Recs[i];
            // A character the font file lacks comes back without an image: '?' stands in for it.
            if (file is not null && info.Image.Width == 0 && rec.Width == 0 && info.Value != ' ')
            {
                continue;
            }
            glyphs[info.Value] = new Glyph(page,
                new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                new Vector2(info.OffsetX - pad, info.OffsetY - pad) * k,
                (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * k, k);
        }
    }

    private void Unload()
    {
        if (pages.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
        }
        foreach (Font f in pages)
        {
            if (file is not null)
            {
                Raylib.UnloadFont(f);
            }
        }
        pages.Clear();
    }

    /// <param name="Source">Where the glyph stands in its page's texture, with the padding around it.</param>
    /// <param name="Offset">From the pen's top left to the source's, at the base size.</param>
    /// <param name="Scale">Base size over the page's own size: 1 except for raylib's own font.</param>
    private readonly record struct Glyph(int Page, Rectangle Source, Vector2 Offset, float Advance, float Scale);
}
