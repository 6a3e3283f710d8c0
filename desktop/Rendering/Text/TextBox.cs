using Raylib_cs;

namespace Zorv.Desktop.Rendering.Text;

/// <summary>Paragraphs stacked in a translucent box over the scene, each wrapped to the box: the statistics, the key help.</summary>
internal sealed class TextBox
{
    private static readonly Color back = new(0, 0, 0, 150);

    private readonly List<TextBlock> blocks = [];
    private int count;
    private float widest;

    /// <summary>Starts the box's text afresh for this frame.</summary>
    public void Clear()
    {
        count = 0;
        widest = 0f;
    }

    /// <summary>Adds a paragraph, wrapped to the width the box's text may take.</summary>
    public void Add(string text, float width, float size, ITextMetrics metrics)
    {
        if (blocks.Count == count)
        {
            blocks.Add(new TextBlock());
        }
        widest = MathF.Max(widest, blocks[count++].Set(text, width, size, metrics).Widest);
    }

    /// <summary>The box's height with <paramref name="pad"/> around its text.</summary>
    public float Height(float pad)
    {
        float h = 2f * pad;
        for (int i = 0; i < count; i++)
        {
            h += blocks[i].Height;
        }
        return h;
    }

    /// <summary>Draws the box with its top left at the point; returns where it stands.</summary>
    public Rectangle Draw(GameFont font, float x, float y, float pad, Color ink)
    {
        var box = new Rectangle(x, y, widest + 2f * pad, Height(pad));
        Raylib.DrawRectangleRec(box, back);
        float at = y + pad;
        for (int i = 0; i < count; i++)
        {
            blocks[i].Draw(font, x + pad, at, ink);
            at += blocks[i].Height;
        }
        return box;
    }
}
