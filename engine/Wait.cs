namespace Zorv.Engine;

/// <summary>What a routine yields to say when it resumes.</summary>
public sealed class Wait
{
    private Wait(double seconds)
    {
        Duration = seconds;
        Ticks = TimeSpan.FromSeconds(seconds).Ticks;
    }

    /// <summary>Resume at the next frame (yielding null does the same).</summary>
    public static Wait Frame { get; } = new(0);

    /// <summary>A wait of one second of engine time.</summary>
    public static Wait OneSecond { get; } = new(1);

    /// <summary>Resume at the first frame at which this much engine time has passed.</summary>
    public static Wait Seconds(double seconds) =>
        double.IsFinite(seconds) && seconds >= 0 && seconds <= TimeSpan.MaxValue.TotalSeconds / 2 ? new Wait(seconds) : throw new ArgumentOutOfRangeException(nameof(seconds));

    /// <summary>Seconds of engine time to wait; 0 for the next frame.</summary>
    public double Duration { get; }

    internal long Ticks { get; }
}
