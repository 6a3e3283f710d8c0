using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Game;

namespace Zorv.Desktop.Talk;

/// <summary>What a player said, over its character's head for a few seconds.</summary>
internal sealed class SpeechBubbles : IOverlay
{
    public const float SECONDS = 4f;
    private const int MOST_CHARACTERS = 48;

    private readonly Dictionary<long, Bubble> shown = [];
    private readonly List<long> expired = [];

    /// <summary>Shows the text over the character for <see cref="SECONDS"/>, replacing what it said before.</summary>
    public void Say(long uid, CrowdMember member, string text, float now)
    {
        string line = text.Length > MOST_CHARACTERS ? string.Concat(text.AsSpan(0, MOST_CHARACTERS - 3), "...") : text;
        shown[uid] = new Bubble(member, line, now + SECONDS);
    }

    /// <summary>Forgets the bubbles whose time is up.</summary>
    public void Update(float now)
    {
        foreach ((long uid, Bubble b) in shown)
        {
            if (b.Until <= now || !b.Member.IsAlive)
            {
                expired.Add(uid);
            }
        }
        foreach (long uid in expired)
        {
            shown.Remove(uid);
        }
        expired.Clear();
    }

    public void Draw(Camera3D camera)
    {
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        foreach (Bubble b in shown.Values)
        {
            Vector3 head = b.Member.Transform.Position + new Vector3(0f, 2.3f, 0f);
            if (Vector3.Dot(head - camera.Position, forward) <= 0f)
            {
                continue;
            }
            Vector2 at = Raylib.GetWorldToScreen(head, camera);
            int width = Raylib.MeasureText(b.Text, 16) + 12;
            int x = (int)at.X - width / 2, y = (int)at.Y - 26;
            Raylib.DrawRectangle(x, y, width, 24, new Color(255, 255, 240, 235));
            Raylib.DrawRectangleLines(x, y, width, 24, new Color(40, 40, 40, 255));
            Raylib.DrawTriangle(new Vector2(at.X - 5, y + 24), new Vector2(at.X, y + 32), new Vector2(at.X + 5, y + 24), new Color(255, 255, 240, 235));
            Raylib.DrawText(b.Text, x + 6, y + 4, 16, new Color(20, 20, 20, 255));
        }
    }

    private readonly record struct Bubble(CrowdMember Member, string Text, float Until);
}
