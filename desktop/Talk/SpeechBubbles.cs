using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Rendering.Text;

namespace Zorv.Desktop.Talk;

/// <summary>
/// What a player said, over its character's head for a few seconds: wrapped to a few rows (then cut), and kept
/// inside the part of the world that is in view, so that a character behind the panel still has its words shown.
/// </summary>
internal sealed class SpeechBubbles
{
    public const float SECONDS = 4f;
    private const int MOST_ROWS = 3;
    private const float MOST_WIDTH = 300f;  // at 1280x720

    private static readonly Color paper = new(255, 255, 240, 235);
    private static readonly Color ink = new(20, 20, 20, 255);
    private static readonly Color edge = new(40, 40, 40, 255);

    private readonly Dictionary<long, Bubble> shown = [];
    private readonly List<long> expired = [];
    private readonly List<Rectangle> placed = [];

    /// <summary>Shows the text over the character for <see cref="SECONDS"/>, replacing what it said before.</summary>
    public void Say(long uid, CrowdMember member, string text, float now) => shown[uid] = new Bubble(member, text, now + SECONDS, new TextBlock());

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

    /// <param name="view">The part of the window where the world is in view: no bubble crosses its edges.</param>
    public void Draw(Camera3D camera, GameFont font, Rectangle view)
    {
        UiScale s = UiScale.Window;
        float pad = s.Gap, tail = s.Margin;
        float most = MathF.Min(MOST_WIDTH * s.Unit, view.Width - 2f * pad);
        if (most <= 0f)
        {
            return;
        }
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        placed.Clear();
        foreach (Bubble b in shown.Values)
        {
            Vector3 head = b.Member.Transform.Position + new Vector3(0f, 2.3f, 0f);
            if (Vector3.Dot(head - camera.Position, forward) <= 0f)
            {
                continue;
            }
            Vector2 at = Raylib.GetWorldToScreen(head, camera);
            TextBlock text = b.Text.Set(b.Said, most, s.Body, font, MOST_ROWS);
            Rectangle box = Clear(Place(at, text.Widest + 2f * pad, text.Height + 2f * pad, tail, view), placed, pad, view);
            placed.Add(box);
            float x = box.X, y = box.Y, w = box.Width, h = box.Height;
            Raylib.DrawRectangleRec(box, paper);
            Raylib.DrawRectangleLinesEx(box, 1f, edge);
            // The tail points at the head, from where the box is.
            float tx = Math.Clamp(at.X, x + tail, x + w - tail);
            Raylib.DrawTriangle(new Vector2(tx - tail / 2f, y + h), new Vector2(tx, y + h + tail), new Vector2(tx + tail / 2f, y + h), paper);
            text.Draw(font, x + pad, y + pad, ink);
        }
    }

    /// <summary>
    /// Where a bubble of the size goes for a head at the point: centred over it, its tail's length above, and moved
    /// inside the view when that would leave it (a character behind the panel, or near an edge).
    /// </summary>
    internal static Rectangle Place(Vector2 head, float width, float height, float tail, Rectangle view)
    {
        float x = Math.Clamp(head.X - width / 2f, view.X, MathF.Max(view.X, view.X + view.Width - width));
        float y = Math.Clamp(head.Y - tail - height, view.Y, MathF.Max(view.Y, view.Y + view.Height - height - tail));
        return new Rectangle(x, y, width, height);
    }

    /// <summary>
    /// The box moved past the bubbles placed before it that it would cover: above one where the view has room there,
    /// else below it; after as many moves as there are bubbles, it stays where it got to.
    /// </summary>
    internal static Rectangle Clear(Rectangle box, IReadOnlyList<Rectangle> placed, float gap, Rectangle view)
    {
        for (int moves = 0; moves < 2 * placed.Count; moves++)
        {
            Rectangle? over = null;
            foreach (Rectangle p in placed)
            {
                if (Raylib.CheckCollisionRecs(box, p))
                {
                    over = p;
                    break;
                }
            }
            if (over is not { } other)
            {
                return box;
            }
            float above = other.Y - gap - box.Height, below = other.Y + other.Height + gap;
            if (above >= view.Y)
            {
                box.Y = above;
            }
            else if (below + box.Height <= view.Y + view.Height)
            {
                box.Y = below;
            }
            else
            {
                return box;
            }
        }
        return box;
    }

    private readonly record struct Bubble(CrowdMember Member, string Said, float Until, TextBlock Text);
}
