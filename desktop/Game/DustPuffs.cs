/*
 * Keeps a capped list of dust puffs: landings add to it, and each frame ages the puffs before
 * drawing them as flat, fading rings.
 */
using System.Numerics;
using Raylib_cs;

namespace Zorv.Desktop.Game;

/// <summary>Puffs of dust where characters land, fading out as they grow.</summary>
internal sealed class DustPuffs
{
    private const float LIFE = 0.6f;
    private const int MOST = 512;
    private readonly List<(Vector3 At, float Age)> puffs = [];

    public int Count => puffs.Count;

    public void Add(Vector3 at)
    {
        // At the cap a new puff is dropped and the old ones play out.
        if (puffs.Count < MOST)
        {
            puffs.Add((at, 0f));
        }
    }

    public void Update(float dt)
    {
        // Runs backwards, so a removal shifts only puffs already aged in this pass.
        for (int i = puffs.Count - 1; i >= 0; i--)
        {
            (Vector3 at, float age) = puffs[i];
            if (age + dt >= LIFE)
            {
                puffs.RemoveAt(i);
            }
            else
            {
                puffs[i] = (at, age + dt);
            }
        }
    }

    /// <summary>Draws inside BeginMode3D, after the crowd.</summary>
    public void Draw()
    {
        foreach ((Vector3 at, float age) in puffs)
        {
            // Update removes puffs at LIFE, so k stays below 1: at age 0.3 it is 0.5, alpha 80,
            // inner radius 0.45.
            float k = age / LIFE;
            var color = new Color(190, 170, 130, (int)(160 * (1f - k)));
            for (int ring = 0; ring < 3; ring++)
            {
                Raylib.DrawCircle3D(at + new Vector3(0f, 0.02f + 0.05f * ring, 0f), 0.15f + 0.6f * k + 0.08f * ring, Vector3.UnitX, 90f, color);
            }
        }
    }
}
