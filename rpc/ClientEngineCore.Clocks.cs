/*
 * Turns the engine's time source into whole seconds, milliseconds and microseconds since 1970,
 * through one tick subtraction and one floor division.
 */
namespace com.zorv;

internal sealed partial class ClientEngineCore
{
    private static readonly long epochTicks = DateTime.UnixEpoch.Ticks;

    // Whole units since 1970-01-01 UTC, rounded down (also before 1970); no lock, no engine start.
    internal long GetCurrentSeconds() => FloorDiv(TicksSinceEpoch(), TimeSpan.TicksPerSecond);

    internal long GetCurrentMilliseconds() => FloorDiv(TicksSinceEpoch(), TimeSpan.TicksPerMillisecond);

    internal long GetCurrentMicroseconds() => FloorDiv(TicksSinceEpoch(), TimeSpan.TicksPerMicrosecond);

    private long TicksSinceEpoch() => Clock.GetUtcNow().UtcTicks - epochTicks;

    /// <summary>
    /// DivRem truncates toward zero: -1 by 10 gives quotient 0 and remainder -1, which is lowered
    /// to -1.
    /// </summary>
    private static long FloorDiv(long value, long unit)
    {
        var (q, r) = Math.DivRem(value, unit);
        return r < 0 ? q - 1 : q;
    }
}
