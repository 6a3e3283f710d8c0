using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Game;

namespace Zorv.Desktop.Talk;

/// <summary>
/// The chat panel at the window's right: the session's state, the conversations with their unread counts, the
/// selected conversation's lines (scrolled back with the wheel), the input line and push-to-talk with its meter.
/// It only draws; what it shows comes from the talk session.
/// </summary>
internal sealed class ChatPanel(TalkSession talk) : IOverlay
{
    public const int WIDTH = 440;  // at most
    public const int TOP = 108;
    private const int LINE = 18;
    private const int FONT = 14;

    // Opaque, so that what the panel shows does not depend on the crowd behind it.
    private static readonly Color back = new(12, 16, 24, 255);
    private static readonly Color dim = new(150, 160, 175, 255);
    private static readonly Color mine = new(150, 220, 255, 255);
    private static readonly Color theirs = new(255, 255, 255, 255);
    private static readonly Color bad = new(255, 110, 100, 255);
    private static readonly Color good = new(120, 230, 120, 255);

    /// <summary>Where the panel stands in the window.</summary>
    public static Rectangle Area => AreaIn(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Where the selected conversation's lines are drawn: the area a test compares.</summary>
    public static Rectangle LinesArea => LinesAreaIn(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // A narrow window keeps half of itself for the crowd.
    public static Rectangle AreaIn(int width, int height)
    {
        int w = Math.Clamp(width / 2 - 16, 200, WIDTH);
        return new(width - w - 8, TOP, w, Math.Max(200, height - TOP - 32));
    }

    public static Rectangle LinesAreaIn(int width, int height)
    {
        Rectangle a = AreaIn(width, height);
        return new Rectangle(a.X + 8, a.Y + 74, a.Width - 16, a.Height - 74 - 70);
    }

    /// <summary>How many lines the lines area holds.</summary>
    public static int VisibleRows => Math.Max(1, (int)LinesArea.Height / LINE);

    /// <summary>The voice lines drawn in the last frame, with where they stood, for clicks.</summary>
    public List<(Rectangle Box, ChatLine Line)> VoiceBoxes { get; } = [];

    public void Draw(Camera3D camera)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        talk.Bubbles.Draw(camera);
        DrawPanel();
        talk.LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void DrawPanel()
    {
        Rectangle a = Area;
        int x = (int)a.X, y = (int)a.Y, w = (int)a.Width, h = (int)a.Height;
        Raylib.DrawRectangle(x, y, w, h, back);
        LocalPlayer player = talk.Player;
        Raylib.DrawText(player.StatusText, x + 8, y + 8, 16, StateColor(player.State));
        Raylib.DrawText(talk.Notes, x + 8, y + 28, 10, dim);
        string cost = string.Create(CultureInfo.InvariantCulture, $"messaging+panel CPU {talk.Meter.MeanTalkMs:0.000} ms/frame");
        Raylib.DrawText(cost, x + w - 8 - Raylib.MeasureText(cost, 10), y + 12, 10, dim);
        DrawConversations(player, x + 8, y + 46, w - 16);
        DrawLines(player.Selected);
        DrawInput(x + 8, y + h - 64, w - 16);
        DrawVoice(x + 8, y + h - 36, w - 16);
    }

    private static Color StateColor(LinkState s) => s switch
    {
        LinkState.Connected => good,
        LinkState.Connecting or LinkState.Relogging => new Color(255, 210, 90, 255),
        _ => bad,
    };

    private static void DrawConversations(LocalPlayer player, int x, int y, int width)
    {
        int at = x;
        for (int i = 0; i < player.Conversations.Count; i++)
        {
            Conversation c = player.Conversations[i];
            string label = c.Unread > 0 ? string.Create(CultureInfo.InvariantCulture, $"{c.Title} ({c.Unread})") : c.Title;
            int tw = Raylib.MeasureText(label, FONT) + 12;
            if (at + tw > x + width)
            {
                break;
            }
            bool selected = i == player.SelectedIndex;
            Raylib.DrawRectangle(at, y, tw, 20, selected ? new Color(60, 90, 140, 255) : new Color(35, 40, 50, 255));
            Raylib.DrawText(label, at + 6, y + 3, FONT, c.Unread > 0 ? new Color(255, 220, 120, 255) : theirs);
            at += tw + 4;
        }
    }

    private void DrawLines(Conversation? c)
    {
        VoiceBoxes.Clear();
        Rectangle box = LinesArea;
        int x = (int)box.X, top = (int)box.Y, bottom = (int)(box.Y + box.Height);
        if (c is null)
        {
            return;
        }
        int rows = Math.Max(1, (int)box.Height / LINE);
        int last = c.Lines.Count - 1 - Math.Min(c.ScrollBack, Math.Max(0, c.Lines.Count - 1));
        int y = bottom - LINE;
        for (int i = last; i >= 0 && y >= top; i--, y -= LINE)
        {
            DrawLine(c.Lines[i], x, y, (int)box.Width);
        }
        if (last + 1 < rows)
        {
            Raylib.DrawText(TalkSession.HistoryNote(c), x, top, 10, dim);
        }
    }

    private void DrawLine(ChatLine line, int x, int y, int width)
    {
        bool own = line.FromUid == talk.Player.Uid;
        string who = own ? "you" : talk.NameOf(line.FromUid);
        string text = line.IsVoice
            ? string.Create(CultureInfo.InvariantCulture, $"{who}: [voice {line.DurationMs / 1000.0:0.0} s]{(own ? "" : "  click to play")}")
            : who + ": " + line.Text;
        Color color = own ? mine : theirs;
        if (line.Pending)
        {
            text += "  ...";
            color = dim;
        }
        else if (line.FailureCode != 0)
        {
            text += string.Create(CultureInfo.InvariantCulture, $"  [mid {line.MessageId} failed, code {line.FailureCode}]");
            color = bad;
        }
        while (text.Length > 4 && Raylib.MeasureText(text, FONT) > width)
        {
            text = string.Concat(text.AsSpan(0, text.Length - 4), "...");
        }
        Raylib.DrawText(text, x, y, FONT, color);
        if (line.IsVoice && !own)
        {
            VoiceBoxes.Add((new Rectangle(x, y, width, LINE), line));
        }
    }

    private void DrawInput(int x, int y, int width)
    {
        Raylib.DrawRectangle(x, y, width, 24, talk.Typing ? new Color(40, 50, 70, 255) : new Color(28, 32, 40, 255));
        string shown = talk.Typing ? "> " + talk.Input + ((int)(Raylib.GetTime() * 2) % 2 == 0 ? "_" : "") : "Enter: chat   Tab: next   F9: drop session";
        while (shown.Length > 4 && Raylib.MeasureText(shown, FONT) > width - 12)
        {
            shown = shown[1..];
        }
        Raylib.DrawText(shown, x + 6, y + 5, FONT, talk.Typing ? theirs : dim);
    }

    private void DrawVoice(int x, int y, int width)
    {
        VoiceInput voice = talk.Voice;
        if (!voice.Recording)
        {
            string hint = "Hold F2 to talk" + (voice.UsesFileMicrophone ? " (no capture device: the file microphone stands in)" : " (" + voice.DeviceName + ")");
            Raylib.DrawText(hint, x, y + 6, 10, dim);
            return;
        }
        int level = VoiceInput.Loudness();
        Raylib.DrawRectangle(x, y, width / 2, 20, new Color(30, 30, 30, 255));
        Raylib.DrawRectangle(x, y, width / 2 * level / 100, 20, level > 80 ? bad : good);
        string left = string.Create(CultureInfo.InvariantCulture, $"recording, {talk.VoiceSecondsLeft:0.0} s left");
        Raylib.DrawText(left, x + width / 2 + 8, y + 4, FONT, new Color(255, 120, 120, 255));
    }

    /// <summary>The voice line under the point, if one was drawn there.</summary>
    public ChatLine? VoiceAt(Vector2 point)
    {
        foreach ((Rectangle box, ChatLine line) in VoiceBoxes)
        {
            if (Raylib.CheckCollisionPointRec(point, box))
            {
                return line;
            }
        }
        return null;
    }
}
