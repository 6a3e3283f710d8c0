/*
 * Draws the talk bubbles and then the chat panel over them, once per call to Draw, and reports how
 * long both took. DrawPanel first gathers the strings in Content and has the layout place them;
 * only then are the parts drawn, since each reads its position from that layout. DrawLines also
 * records where other people's voice lines landed, and VoiceAt searches that record, so a click is
 * tested against the frame last drawn. Label strings are kept per conversation and per chat line
 * and rebuilt when the state they show changes.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zorv.Desktop.Game;
using Zorv.Desktop.Rendering.Text;

namespace Zorv.Desktop.Talk;

/// <summary>
/// The chat panel at the window's right: the session's state, the notes, the conversations with their unread
/// counts, the selected conversation's lines (scrolled back with the wheel), the input line, push-to-talk with its
/// meter and the CPU figure, laid out by <see cref="PanelLayout"/> for the window's size. It only draws; what it
/// shows comes from the talk session.
/// </summary>
internal sealed class ChatPanel(TalkSession talk) : IOverlay
{
    // Opaque, so that what the panel shows does not depend on the crowd behind it.
    public static readonly Color Back = new(12, 16, 24, 255);
    public static readonly Color Dim = new(150, 160, 175, 255);
    public static readonly Color Mine = new(150, 220, 255, 255);
    public static readonly Color Theirs = new(255, 255, 255, 255);
    public static readonly Color Bad = new(255, 110, 100, 255);
    public static readonly Color Good = new(120, 230, 120, 255);
    public static readonly Color TabOn = new(60, 90, 140, 255);
    private static readonly Color waiting = new(255, 210, 90, 255);
    private static readonly Color unread = new(255, 220, 120, 255);
    private static readonly Color tabOff = new(35, 40, 50, 255);
    private static readonly Color inputOn = new(40, 50, 70, 255);
    private static readonly Color inputOff = new(28, 32, 40, 255);

    private readonly PanelLayout layout = new();
    private readonly List<string> notes = [];
    private readonly List<string> tabs = [];
    /// <summary>
    /// The unread count is stored beside the label as the key to its freshness: TabLabel rebuilds
    /// the string when the count differs.
    /// </summary>
    private readonly Dictionary<Conversation, (int Unread, string Label)> tabLabels = [];
    /// <summary>
    /// Keyed weakly by the line object, so a view lives as long as its line and needs no removal
    /// when a conversation lets lines go.
    /// </summary>
    private readonly ConditionalWeakTable<ChatLine, LineView> views = [];
    private readonly TextBlock historyNote = new();
    private readonly TextBlock recording = new();

    /// <summary>Where the panel stands in the window.</summary>
    public static Rectangle Area => PanelLayout.PanelIn(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>How many rows the lines area held in the last frame.</summary>
    public int VisibleRows => Math.Max(1, (int)(layout.Lines.Height / UiScale.RowOf(layout.Scale.Body)));

    /// <summary>The voice lines drawn in the last frame, with where they stood, for clicks.</summary>
    public List<(Rectangle Box, ChatLine Line)> VoiceBoxes { get; } = [];

    public void Draw(Camera3D camera)
    {
        // Without a font nothing is drawn, and LastDrawMs and VoiceBoxes keep the values of the
        // last frame that had one.
        if (GameFont.Current is not { } font)
        {
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Bubbles go first, so the opaque panel covers any that reach under it.
        talk.Bubbles.Draw(camera, font, talk.ClearView);
        DrawPanel(font);
        talk.LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The voice line under the point, if one was drawn there.</summary>
    public ChatLine? VoiceAt(Vector2 point)
    {
        // Boxes are in window coordinates, the same as the mouse position ChatKeys passes in.
        foreach ((Rectangle box, ChatLine line) in VoiceBoxes)
        {
            if (Raylib.CheckCollisionPointRec(point, box))
            {
                return line;
            }
        }
        return null;
    }

    private void DrawPanel(GameFont font)
    {
        LocalPlayer player = talk.Player;
        // Must come before any drawing here: the scale, boxes and text blocks used below are read
        // from the layout.
        layout.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Content(player), font);
        UiScale s = layout.Scale;
        Rectangle p = layout.Panel;
        Raylib.DrawRectangleRec(p, Back);
        layout.Status.Draw(font, layout.StatusAt.X, layout.StatusAt.Y, StateColor(player.State));
        for (int i = 0; i < layout.NoteCount; i++)
        {
            layout.Notes[i].Draw(font, layout.NotesAt[i].X, layout.NotesAt[i].Y, Dim);
        }
        for (int i = 0; i < layout.TabCount; i++)
        {
            Rectangle box = layout.TabBoxes[i];
            Raylib.DrawRectangleRec(box, i == player.SelectedIndex ? TabOn : tabOff);
            // Tab i is taken to be conversation i, which holds because Content adds the labels in
            // the order of player.Conversations.
            Color color = player.Conversations[i].Unread > 0 ? unread : Theirs;
            layout.Tabs[i].Draw(font, box.X + s.Gap, box.Y + s.Gap / 2f, color);
        }
        DrawLines(font, player.Selected);
        Rectangle input = layout.Input;
        Raylib.DrawRectangleRec(input, talk.Typing ? inputOn : inputOff);
        // Draws the last rows of the input, so the end being typed stays in sight when the text
        // outgrows its box.
        layout.InputText.DrawLast(font, layout.InputRows, input.X + s.Gap, input.Y + s.Gap / 2f, talk.Typing ? Theirs : Dim);
        DrawVoice(font);
        layout.Cost.Draw(font, layout.CostAt.X, layout.CostAt.Y, Dim, layout.Lines.Width, right: true);
    }

    /// <summary>
    /// The two lists are fields refilled on each call to spare allocations, so the returned content
    /// is good only until the next call.
    /// </summary>
    private PanelContent Content(LocalPlayer player)
    {
        notes.Clear();
        talk.AddNotes(notes);
        tabs.Clear();
        foreach (Conversation c in player.Conversations)
        {
            tabs.Add(TabLabel(c));
        }
        // The cursor changes every half second: at 3.2 s the product is 6, even, and "_" shows; at
        // 3.6 s it is 7 and the cursor is hidden.
        string input = talk.Typing ? "> " + talk.Input + ((int)(Raylib.GetTime() * 2) % 2 == 0 ? "_" : "") : talk.InputHint;
        // No hint while recording, when DrawVoice has the meter and the countdown to show instead.
        string? voice = talk.Voice.Recording ? null : talk.VoiceHint;
        string cost = string.Create(CultureInfo.InvariantCulture, $"messaging+panel CPU {talk.Meter.MeanTalkMs:0.000} ms/frame");
        return new PanelContent(player.StatusText, notes, tabs, input, voice, cost);
    }

    private string TabLabel(Conversation c)
    {
        if (!tabLabels.TryGetValue(c, out var known) || known.Unread != c.Unread)
        {
            known = (c.Unread, c.Unread > 0 ? string.Create(CultureInfo.InvariantCulture, $"{c.Title} ({c.Unread})") : c.Title);
            tabLabels[c] = known;
        }
        return known.Label;
    }

    /// <summary>
    /// Any state other than connected, connecting or relogging shows as bad.
    /// </summary>
    private static Color StateColor(LinkState s) => s switch
    {
        LinkState.Connected => Good,
        LinkState.Connecting or LinkState.Relogging => waiting,
        _ => Bad,
    };

    // From the newest line up: whole lines while they fit, and of a newest line taller than the area its last rows.
    private void DrawLines(GameFont font, Conversation? c)
    {
        // Cleared before the early return, so with no conversation selected no old box can still
        // be clicked.
        VoiceBoxes.Clear();
        Rectangle box = layout.Lines;
        if (c is null || box.Height <= 0f)
        {
            return;
        }
        float body = layout.Scale.Body;
        // The scroll is capped so that the oldest line can still be the bottom one. With 10 lines,
        // a ScrollBack of 3 gives index 6 and one of 50 gives 0; with no lines the result is -1
        // and the loop is skipped.
        int last = c.Lines.Count - 1 - Math.Min(c.ScrollBack, Math.Max(0, c.Lines.Count - 1));
        // The bottom edge of the space still free; it moves up by the height of each line drawn.
        float y = box.Y + box.Height;
        int oldestShown = last + 1;
        for (int i = last; i >= 0; i--)
        {
            ChatLine line = c.Lines[i];
            LineView view = ViewOf(line);
            // Set on every frame with the current width and text size, so the rows follow a
            // resized window.
            TextBlock block = view.Block.Set(view.Label, box.Width, body, font);
            if (y - block.Height < box.Y)
            {
                if (i == last)
                {
                    // Whole rows only, set against the bottom: 100 units of room and rows of 18
                    // give 5 rows, starting 90 above the bottom. oldestShown is left alone, so a
                    // line cut this way does not count as shown and gets no click box.
                    int rows = (int)((y - box.Y) / block.RowHeight);
                    block.DrawLast(font, rows, box.X, y - rows * block.RowHeight, view.Color);
                }
                break;
            }
            y -= block.Height;
            block.Draw(font, box.X, y, view.Color);
            // Own voice lines get no box, matching ViewOf, which adds "click to play" only to
            // those of others.
            if (line.IsVoice && line.FromUid != talk.Player.Uid)
            {
                VoiceBoxes.Add((new Rectangle(box.X, y, box.Width, block.Height), line));
            }
            oldestShown = i;
        }
        // Above the oldest line, when it is shown: where older ones would be.
        if (oldestShown == 0 || c.Lines.Count == 0)
        {
            historyNote.Set(TalkSession.HistoryNote(c), box.Width, layout.Scale.Small, font);
            // An empty conversation has the note at the top of the area; otherwise it sits half a
            // gap above the oldest line, and is left out if it would rise past the top.
            float at = c.Lines.Count == 0 ? box.Y : y - historyNote.Height - layout.Scale.Gap / 2f;
            if (at >= box.Y)
            {
                historyNote.Draw(font, box.X, at, Dim);
            }
        }
    }

    private LineView ViewOf(ChatLine line)
    {
        LineView view = views.GetValue(line, static _ => new LineView());
        // An empty label marks a new view, as a built one always holds at least ": ". After that
        // only a change of pending state or failure code rebuilds it, so a line's text and sender
        // name are otherwise read once.
        if (view.Label.Length == 0 || view.Pending != line.Pending || view.Failure != line.FailureCode)
        {
            bool own = line.FromUid == talk.Player.Uid;
            string who = own ? "you" : talk.NameOf(line.FromUid);
            string text = line.IsVoice
                ? string.Create(CultureInfo.InvariantCulture, $"{who}: [voice {line.DurationMs / 1000.0:0.0} s]{(own ? "" : "  click to play")}")
                : who + ": " + line.Text;
            // Remember the state the label is built from, for the check above. Pending wins over a
            // failure code, so a line being sent again shows "..." and not its earlier failure.
            view.Pending = line.Pending;
            view.Failure = line.FailureCode;
            (view.Label, view.Color) = line.Pending ? (text + "  ...", Dim)
                : line.FailureCode != 0 ? (text + string.Create(CultureInfo.InvariantCulture, $"  [mid {line.MessageId} failed, code {line.FailureCode}]"), Bad)
                : (text, own ? Mine : Theirs);
        }
        return view;
    }

    private void DrawVoice(GameFont font)
    {
        Rectangle box = layout.Voice;
        if (layout.VoiceText is { } hint)
        {
            hint.Draw(font, box.X, box.Y, Dim);
            return;
        }
        float half = box.Width / 2f, gap = layout.Scale.Gap;
        int level = VoiceInput.Loudness();
        var meter = new Rectangle(box.X, box.Y, half, box.Height - gap);
        Raylib.DrawRectangleRec(meter, new Color(30, 30, 30, 255));
        // The level is read as a percentage of the meter: 50 fills half of it, and above 80 the
        // bar turns red.
        Raylib.DrawRectangleRec(meter with { Width = half * level / 100f }, level > 80 ? Bad : Good);
        string left = string.Create(CultureInfo.InvariantCulture, $"recording, {talk.VoiceSecondsLeft:0.0} s left");
        // The text starts one gap past the meter, so its width is half the box less that gap,
        // which ends it at the box's right edge.
        recording.Set(left, half - gap, layout.Scale.Small, font, most: 1).Draw(font, box.X + half + gap, box.Y, new Color(255, 120, 120, 255));
    }

    /// <summary>A line as the panel shows it: its text with its state, and its rows at the panel's width.</summary>
    private sealed class LineView
    {
        public string Label = "";
        public bool Pending;
        public int Failure;
        public Color Color;
        /// <summary>
        /// Each line owns its block, so lines drawn in the same frame do not overwrite one
        /// another's rows.
        /// </summary>
        public readonly TextBlock Block = new();
    }
}
