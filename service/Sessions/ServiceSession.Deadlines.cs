using System.Globalization;

namespace Zorv.Service.Sessions;

/// <summary>
/// The deadlines a connection must meet, on the service's clock: its first complete packet within
/// <see cref="ServiceSettings.FirstPacketSeconds"/>; on the gate a login within
/// <see cref="ServiceSettings.LoginSeconds"/>; on the file gate a packet at least every
/// <see cref="ServiceSettings.FileGateIdleSeconds"/>. One timer per connection, gone once a gate session has logged in.
/// </summary>
public sealed partial class ServiceSession
{
    private readonly Lock watchGate = new();
    private readonly long openedAt;
    private ITimer? watch;
    private long lastPacketAt;
    private volatile bool sawPacket;
    private bool idleClosed;

    private void StartWatch()
    {
        var settings = Service.Settings;
        if (settings.FirstPacketSeconds <= 0 && (IsFileGate ? settings.FileGateIdleSeconds : settings.LoginSeconds) <= 0)
        {
            return;
        }
        lock (watchGate)
        {
            watch = settings.Clock.CreateTimer(static session => ((ServiceSession)session!).Rewatch(), this,
                Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        Rewatch();
    }

    /// <summary>A complete packet came.</summary>
    private void PacketCame()
    {
        if (IsFileGate)
        {
            Volatile.Write(ref lastPacketAt, Service.Settings.Clock.GetTimestamp());
        }
        if (!sawPacket)
        {
            sawPacket = true;
            Rewatch();
        }
    }

    /// <summary>The session has logged in: on the gate nothing more is watched.</summary>
    internal void LoggedIn()
    {
        hasLoggedIn = true;
        Rewatch();
    }

    private void StopWatch()
    {
        lock (watchGate)
        {
            watch?.Dispose();
            watch = null;
        }
    }

    // Drops the session when a deadline has passed, else arms the timer for the nearest one still ahead.
    private void Rewatch()
    {
        string? missed;
        bool closeIdle = false;
        var clock = Service.Settings.Clock;
        lock (watchGate)
        {
            while (true)
            {
                if (watch == null)
                {
                    return;
                }
                long now = clock.GetTimestamp();
                missed = Missed(now, out var due, ref closeIdle);
                if (missed != null || due is not { } next)
                {
                    break;
                }
                // Whole milliseconds, so that a timer of coarser grain does not fire before the time.
                watch.Change(TimeSpan.FromMilliseconds(Math.Ceiling(next.TotalMilliseconds)), Timeout.InfiniteTimeSpan);
                // A clock moved on while the timer was armed (a manual one, by a whole step) has put it off: look again.
                if (clock.GetElapsedTime(now) < TimeSpan.FromMilliseconds(1))
                {
                    return;
                }
            }
            watch.Dispose();
            watch = null;
        }
        if (missed == null)
        {
            return;
        }
        Service.Write("deadline", this + (closeIdle ? " closed: " : " dropped: ") + missed);
        if (closeIdle)
        {
            Close();
            lock (watchGate)
            {
                // A client that does not close its side in turn is reset at the next look.
                idleClosed = true;
                if (Volatile.Read(ref endedFlag) != 0)
                {
                    return;
                }
                watch = Service.Settings.Clock.CreateTimer(static session => ((ServiceSession)session!).Reset(), this,
                    TimeSpan.FromSeconds(Math.Max(1, Service.Settings.FirstPacketSeconds)), Timeout.InfiniteTimeSpan);
            }
        }
        else
        {
            Reset();
        }
    }

    private string? Missed(long now, out TimeSpan? due, ref bool closeIdle)
    {
        var settings = Service.Settings;
        var clock = settings.Clock;
        var open = clock.GetElapsedTime(openedAt, now);
        due = null;
        if (IsEnded || idleClosed)
        {
            return null;
        }
        if (!sawPacket && settings.FirstPacketSeconds > 0)
        {
            var limit = TimeSpan.FromSeconds(settings.FirstPacketSeconds);
            if (open >= limit)
            {
                return "no complete packet in " + Seconds(settings.FirstPacketSeconds);
            }
            due = limit - open;
        }
        if (!IsFileGate)
        {
            if (!hasLoggedIn && settings.LoginSeconds > 0)
            {
                var limit = TimeSpan.FromSeconds(settings.LoginSeconds);
                if (open >= limit)
                {
                    return "no login in " + Seconds(settings.LoginSeconds);
                }
                due = Earlier(due, limit - open);
            }
            return null;
        }
        if (settings.FileGateIdleSeconds > 0)
        {
            var limit = TimeSpan.FromSeconds(settings.FileGateIdleSeconds);
            var idle = clock.GetElapsedTime(Volatile.Read(ref lastPacketAt), now);
            if (idle >= limit)
            {
                closeIdle = true;
                return "idle for " + Seconds(settings.FileGateIdleSeconds);
            }
            due = Earlier(due, limit - idle);
        }
        return null;
    }

    private static TimeSpan Earlier(TimeSpan? a, TimeSpan b) => a is { } first && first < b ? first : b;

    private static string Seconds(int seconds) => seconds.ToString(CultureInfo.InvariantCulture) + " s";
}
