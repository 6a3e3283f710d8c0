namespace Zorv.Engine;

/// <summary>
/// The engine's frame time. Kept in 100-nanosecond ticks so that stepping by exact durations
/// adds up exactly; read out as seconds.
/// </summary>
public sealed class EngineTime
{
    private long fixedStepTicks = TimeSpan.FromMilliseconds(20).Ticks;

    /// <summary>Duration of the current frame, in seconds.</summary>
    public float FrameDuration => (float)TimeSpan.FromTicks(FrameTicks).TotalSeconds;

    /// <summary>Seconds since the current scene was loaded (or the engine started).</summary>
    public float TimeSinceSceneLoad => (float)TimeSpan.FromTicks(TotalTicks - SceneLoadTicks).TotalSeconds;

    /// <summary>Seconds of engine time since the engine started.</summary>
    public double TotalTime => TimeSpan.FromTicks(TotalTicks).TotalSeconds;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps stepped so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Length of the fixed step in seconds (0.02 by default).</summary>
    public float FixedStep
    {
        get => (float)TimeSpan.FromTicks(fixedStepTicks).TotalSeconds;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be a positive number of seconds.");
            }
            FixedStepTicks = TimeSpan.FromSeconds(value).Ticks;
        }
    }

    internal long FixedStepTicks
    {
        get => fixedStepTicks;
        set => fixedStepTicks = Math.Max(1, value);
    }

    internal long FrameTicks { get; set; }

    internal long TotalTicks { get; set; }

    internal long SceneLoadTicks { get; set; }

    internal long FixedAccumulatorTicks { get; set; }
}
