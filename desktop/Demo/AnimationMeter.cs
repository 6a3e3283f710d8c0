using System.Diagnostics;

namespace Zorv.Desktop.Demo;

/// <summary>CPU time that the animation components spend in one frame, summed over all of them.</summary>
internal sealed class AnimationMeter
{
    private long player, mounts, events;

    public static AnimationMeter Current { get; set; } = new();

    /// <summary>Milliseconds of the last finished frame: player, mount points, events.</summary>
    public (double Player, double Mounts, double Events) LastFrame { get; private set; }

    public double LastFrameTotal => LastFrame.Player + LastFrame.Mounts + LastFrame.Events;

    public void AddPlayer(long since) => player += Stopwatch.GetTimestamp() - since;
    public void AddMounts(long since) => mounts += Stopwatch.GetTimestamp() - since;
    public void AddEvents(long since) => events += Stopwatch.GetTimestamp() - since;

    /// <summary>Closes a frame: what was summed becomes <see cref="LastFrame"/>.</summary>
    public void EndFrame()
    {
        LastFrame = (Ms(player), Ms(mounts), Ms(events));
        player = mounts = events = 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
