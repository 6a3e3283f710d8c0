using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Rendering.Text;

namespace Zorv.Desktop.Talk;

/// <summary>What the chat panel shows this frame, as text; <see cref="Voice"/> is null while recording (a meter then).</summary>
internal readonly record struct PanelContent(string Status, IReadOnlyList<string> Notes, IReadOnlyList<string> Tabs, string Input, string? Voice, string Cost);

/// <summary>
/// Where each part of the chat panel goes in a window of a size: the status, the notes and the conversation tabs
/// from the top, the CPU figure, push-to-talk and the input line from the bottom, and the conversation's lines in
/// between; every text wrapped to the panel's width and scaled with the window. It draws nothing, so that its
/// rules hold, tested, at every window size.
/// </summary>
internal sealed class PanelLayout
{
    /// <summary>The widest the panel is in a 1280x720 window; it scales with the window.</summary>
    public const float MOST_WIDTH = 440f;
    private const int INPUT_ROWS = 3;
    // The conversation keeps at least this many rows; notes that would take them are left out.
    private const int LEAST_ROWS = 3;

    private readonly List<TextBlock> notes = [];
    private readonly List<Vector2> notesAt = [];
    private readonly List<TextBlock> tabs = [];
    private readonly List<Rectangle> tabBoxes = [];
    private readonly TextBlock voice = new();

    public UiScale Scale { get; private set; }
    public Rectangle Panel { get; private set; }
    public TextBlock Status { get; } = new();
    public Vector2 StatusAt { get; private set; }
    public int NoteCount { get; private set; }
    public IReadOnlyList<TextBlock> Notes => notes;
    public IReadOnlyList<Vector2> NotesAt => notesAt;
    public int TabCount { get; private set; }
    public IReadOnlyList<TextBlock> Tabs => tabs;
    public IReadOnlyList<Rectangle> TabBoxes => tabBoxes;
    /// <summary>Where the selected conversation's lines go.</summary>
    public Rectangle Lines { get; private set; }
    public Rectangle Input { get; private set; }
    public TextBlock InputText { get; } = new();
    /// <summary>The input's rows shown: its last ones, so that the end of what is typed stays in view.</summary>
    public int InputRows { get; private set; }
    public Rectangle Voice { get; private set; }
    /// <summary>The push-to-talk hint; null while recording, when <see cref="Voice"/> holds the meter.</summary>
    public TextBlock? VoiceText { get; private set; }
    public TextBlock Cost { get; } = new();
    public Vector2 CostAt { get; private set; }

    /// <summary>Where the panel stands in a window of the size: at the right, from top to bottom.</summary>
    public static Rectangle PanelIn(int width, int height)
    {
        UiScale s = UiScale.Of(width, height);
        float w = MathF.Min(MathF.Max(width * 0.42f, 220f), MOST_WIDTH * s.Unit);
        return new Rectangle(width - w - s.Margin, s.Margin, w, height - 2f * s.Margin);
    }

    /// <summary>The part of the window that the panel leaves to the crowd.</summary>
    public static Rectangle WorldIn(int width, int height) => new(0f, 0f, PanelIn(width, height).X - UiScale.Of(width, height).Margin, height);

    public void Compute(int width, int height, PanelContent content, ITextMetrics metrics)
    {
        UiScale s = Scale = UiScale.Of(width, height);
        Rectangle p = Panel = PanelIn(width, height);
        float m = s.Margin, gap = s.Gap;
        float x = p.X + m, inner = p.Width - 2f * m;

        // From the bottom up: the CPU figure, push-to-talk, the input line.
        float bottom = p.Y + p.Height - m;
        Cost.Set(content.Cost, inner, s.Small, metrics, most: 1);
        CostAt = new Vector2(x, bottom - Cost.Height);
        bottom = CostAt.Y - gap / 2f;
        float voiceHeight;
        if (content.Voice is { } hint)
        {
            VoiceText = voice.Set(hint, inner, s.Small, metrics, most: 2);
            voiceHeight = voice.Height;
        }
        else
        {
            VoiceText = null;
            voiceHeight = UiScale.RowOf(s.Body) + gap;
        }
        Voice = new Rectangle(x, bottom - voiceHeight, inner, voiceHeight);
        bottom = Voice.Y - gap;
        float pad = gap;
        InputText.Set(content.Input, inner - 2f * pad, s.Body, metrics);
        InputRows = Math.Min(INPUT_ROWS, InputText.Rows.Count);
        float inputHeight = InputRows * InputText.RowHeight + gap;
        Input = new Rectangle(x, bottom - inputHeight, inner, inputHeight);
        bottom = Input.Y - gap;

        // From the top down: the status, the notes while there is room, the tabs; the lines keep a few rows.
        float y = p.Y + m;
        Status.Set(content.Status, inner, s.Large, metrics, most: 2);
        StatusAt = new Vector2(x, y);
        y += Status.Height + gap;
        float tabHeight = UiScale.RowOf(s.Body) + gap;
        float tabsHeight = FlowTabs(content.Tabs, x, 0f, inner, pad, tabHeight, gap, s, metrics);
        float room = bottom - y - tabsHeight - gap - LEAST_ROWS * UiScale.RowOf(s.Body);
        NoteCount = 0;
        foreach (string text in content.Notes)
        {
            TextBlock note = BlockAt(notes, NoteCount).Set(text, inner, s.Small, metrics, most: 2);
            if (note.Height > room)
            {
                break;
            }
            SetAt(notesAt, NoteCount++, new Vector2(x, y));
            y += note.Height;
            room -= note.Height;
        }
        y += gap;
        FlowTabs(content.Tabs, x, y, inner, pad, tabHeight, gap, s, metrics);
        float top = y + (tabsHeight > 0f ? tabsHeight + gap : 0f);

        Lines = new Rectangle(x, top, inner, MathF.Max(0f, bottom - top));
    }

    // The tabs flow into as many rows as they need from y; a label wider than the panel is cut. Returns their height.
    private float FlowTabs(IReadOnlyList<string> labels, float x, float y, float inner, float pad, float tabHeight, float gap, UiScale s, ITextMetrics metrics)
    {
        TabCount = labels.Count;
        float tx = x, top = y;
        for (int i = 0; i < labels.Count; i++)
        {
            TextBlock label = BlockAt(tabs, i).Set(labels[i], inner - 2f * pad, s.Body, metrics, most: 1);
            float tw = label.Widest + 2f * pad;
            if (tx > x && tx + tw > x + inner)
            {
                tx = x;
                y += tabHeight + gap / 2f;
            }
            SetAt(tabBoxes, i, new Rectangle(tx, y, tw, tabHeight));
            tx += tw + gap / 2f;
        }
        return labels.Count == 0 ? 0f : y + tabHeight - top;
    }

    private static TextBlock BlockAt(List<TextBlock> blocks, int i)
    {
        while (blocks.Count <= i)
        {
            blocks.Add(new TextBlock());
        }
        return blocks[i];
    }

    private static void SetAt<T>(List<T> list, int i, T value)
    {
        if (i < list.Count)
        {
            list[i] = value;
        }
        else
        {
            list.Add(value);
        }
    }
}
