using System.Text;
using Raylib_cs;

namespace Zorv.Desktop.Talk;

/// <summary>
/// The keys and mouse of the chat: Enter types and sends, Esc cancels, Tab picks the next conversation, F2 held
/// records a voice message, F9 drops the session, the wheel over the panel scrolls back, a click plays a voice line.
/// While typing, the characters typed go to the input line and not to the crowd.
/// </summary>
internal sealed class ChatKeys(TalkSession talk)
{
    private readonly StringBuilder typed = new();

    public void Read()
    {
        if (talk.Typing)
        {
            ReadTyping();
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Enter))
        {
            talk.BeginTyping();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            talk.NextConversation();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            talk.BeginVoice();
        }
        if (Raylib.IsKeyReleased(KeyboardKey.F2))
        {
            TalkSession.EndVoice();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F9))
        {
            talk.DropSession();
        }
        var mouse = Raylib.GetMousePosition();
        if (Raylib.CheckCollisionPointRec(mouse, ChatPanel.Area))
        {
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0f)
            {
                talk.Scroll((int)MathF.Round(wheel * 3f));
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && talk.Panel.VoiceAt(mouse) is { } line)
            {
                talk.Speaker.Play(line);
            }
        }
    }

    private void ReadTyping()
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }
        if (typed.Length > 0)
        {
            talk.Type(typed.ToString());
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            talk.Backspace();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter))
        {
            talk.Enter();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            talk.CancelTyping();
        }
    }
}
