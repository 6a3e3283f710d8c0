using System.Diagnostics;

namespace Zorv.Desktop.Demo;

/// <summary>
/// CPU time that the animation components spend in one frame, summed over all of them. The clock
/// is read only where a run of components of one kind begins or ends, not around each call: the
/// crowd is built kind by kind, so the engine calls each kind in one long run, and the game's own
/// components open a run of their own, timed apart as <see cref="Part.Game"/>.
/// </summary>
internal sealed class AnimationMeter
{
    private readonly long[] ticks = new long[4];
    private Part open = Part.None;
    private long since;

    public static AnimationMeter Current { get; set; } = new();

    /// <summary>What a metered component does.</summary>
    public enum Part
    {
        None = -1,
        Player,
        Mounts,
        Events,
        /// <summary>The game's own components (the crowd's minds): metered apart, not counted as animation.</summary>
        Game,
    }

    /// <summary>Milliseconds of the last finished frame: player, mount points, events.</summary>
    public (double Player, double Mounts, double Events) LastFrame { get; private set; }

    public double LastFrameTotal => LastFrame.Player + LastFrame.Mounts + LastFrame.Events;

    /// <summary>Milliseconds of the game's own components in the last finished frame.</summary>
    public double LastFrameGame { get; private set; }

    /// <summary>A component of that kind starts its step: a run of another kind ends here.</summary>
    public void Enter(Part part)
    {
        if (open != part)
        {
            Switch(part);
        }
    }

    /// <summary>Code that is not ours runs next: the open run ends here.</summary>
    public void Leave()
    {
        if (open != Part.None)
        {
            Switch(Part.None);
        }
    }

    /// <summary>Closes a frame: the open run ends, and what was summed becomes <see cref="LastFrame"/>.</summary>
    public void EndFrame()
    {
        Leave();
        LastFrame = (Ms(ticks[0]), Ms(ticks[1]), Ms(ticks[2]));
        LastFrameGame = Ms(ticks[3]);
        Array.Clear(ticks);
    }

    private void Switch(Part part)
    {
        long now = Stopwatch.GetTimestamp();
        if (open != Part.None)
        {
            ticks[(int)open] += now - since;
        }
        open = part;
        since = now;
    }

    private static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
}
