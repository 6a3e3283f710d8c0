using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Demo;

namespace Zorv.Desktop.Game;

/// <summary>
/// Picks a character with a click and drives it with the animation operations from the keys:
/// 1, 2, 3 for idle, walk and run with a blend (with Shift: without), J for the jump, F to freeze or
/// resume, [ and ] for the speed, Esc to let it go.
/// </summary>
internal sealed class CharacterDriver
{
    public const string KEYS = "click: select   1/2/3: idle/walk/run (Shift: no blend)   J: jump   F: freeze   [ ]: speed   Esc: release   " +
        "PgUp/PgDn: crowd size   G: GPU/CPU skinning   mouse/arrows/wheel: camera";

    private static readonly KeyboardKey[] gaitKeys = [KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three];

    public CrowdMember? Selected { get; private set; }

    /// <summary>Reads this frame's click and keys; a click that misses every character releases the one held.</summary>
    public void Update(Camera3D camera, IReadOnlyList<CrowdMember> members, bool clicked)
    {
        if (clicked)
        {
            Select(Pick(Raylib.GetScreenToWorldRay(Raylib.GetMousePosition(), camera), members));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Select(null);
        }
        if (Selected is not { } member)
        {
            return;
        }
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int g = 0; g < gaitKeys.Length; g++)
        {
            if (Raylib.IsKeyPressed(gaitKeys[g]))
            {
                member.Drive(CrowdMember.GAITS[g], blend: !shift);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.J) && !member.Jumping)
        {
            member.Jump();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F))
        {
            member.ToggleFreeze();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.LeftBracket))
        {
            member.SetSpeed(MathF.Max(0.1f, member.Speed - 0.1f));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.RightBracket))
        {
            member.SetSpeed(MathF.Min(3f, member.Speed + 0.1f));
        }
    }

    /// <summary>Lets the held character go back to its own mind and takes the new one (none: nobody).</summary>
    public void Select(CrowdMember? member)
    {
        if (Selected is not null)
        {
            Selected.Driven = false;
        }
        Selected = member;
        if (member is not null)
        {
            member.Driven = true;
        }
    }

    // The nearest character whose body the ray passes through (a sphere around its middle).
    private static CrowdMember? Pick(Ray ray, IReadOnlyList<CrowdMember> members)
    {
        CrowdMember? best = null;
        float nearest = float.MaxValue;
        foreach (CrowdMember m in members)
        {
            RayCollision hit = Raylib.GetRayCollisionSphere(ray, m.Transform.Position + new Vector3(0f, 1f, 0f), 0.55f);
            if (hit.Hit && hit.Distance < nearest)
            {
                nearest = hit.Distance;
                best = m;
            }
        }
        return best;
    }
}
