using System.Collections.Concurrent;
using com.zorv.proto;
using Zorv.Service.Methods;
using Zorv.Service.Sessions;

namespace Zorv.Service;

public sealed partial class LocalService
{
    private readonly ConcurrentDictionary<ITimer, byte> lateTimers = new();
    private int lateFaults;

    /// <summary>Quests that a late fault has put off so far; a test waits for it before it moves the clock.</summary>
    public int LateFaultsScheduled => Volatile.Read(ref lateFaults);

    /// <summary>Runs one quest through the faults in force and its handler, then sends the answer.</summary>
    internal void Dispatch(ServiceSession session, Quest quest)
    {
        var fault = Faults.Take(quest.Method);
        if (fault?.Kind == FaultKind.Late)
        {
            RunLater(session, quest, fault.Delay);
            Interlocked.Increment(ref lateFaults);
            NotifyChanged();
            return;
        }
        Run(session, quest, fault);
    }

    private void Run(ServiceSession session, Quest quest, Fault? fault)
    {
        Answer? answer;
        switch (fault?.Kind)
        {
            case FaultKind.Never:
                return;
            case FaultKind.Error:
                answer = new Answer(quest);
                answer.FillErrorInfo(fault.Code, fault.ExText);
                break;
            case FaultKind.ErrorWithoutCode:
                answer = new Answer(quest.SeqNum, true, new Dictionary<object, object?> { ["ex"] = fault.ExText });
                break;
            case FaultKind.Answer:
                answer = new Answer(quest);
                answer.Param(fault.Key, fault.Value);
                break;
            default:
                answer = Handle(new MethodCall(this, session, quest));
                break;
        }
        if (answer == null || quest.IsOneWay)
        {
            return;
        }
        if (fault?.Kind == FaultKind.DropMidPacket)
        {
            session.SendHalfThenReset(answer);
        }
        else
        {
            session.Send(answer);
        }
    }

    private Answer? Handle(MethodCall call)
    {
        if (!call.Session.Methods.TryFind(call.Quest.Method, out var entry))
        {
            return call.Error(ServiceErrors.FORBIDDEN_METHOD, "Unknown method " + call.Quest.Method + ".");
        }
        if (entry.NeedsLogin && !call.Session.IsLoggedIn)
        {
            return call.Error(ServiceErrors.UNAUTHORIZED, "Not logged in.");
        }
        try
        {
            return entry.Handler(call);
        }
        catch (NotLoggedInException e)
        {
            return call.Error(ServiceErrors.UNAUTHORIZED, e.Message);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException
            or OverflowException or ArgumentException)
        {
            return call.Error(ServiceErrors.INVALID_PARAMETER, e.Message);
        }
        catch (Exception e)
        {
            Write("failed", "method " + call.Quest.Method + " failed: " + e.GetType().Name);
            return call.Error(ServiceErrors.UNKNOWN_ERROR, "Internal error.");
        }
    }

    /// <summary>Handles the quest (without faults) and answers it once the service's clock has moved on by the delay.</summary>
    internal void RunLater(ServiceSession session, Quest quest, TimeSpan delay) =>
        RunAt(session, quest, Settings.Clock.GetTimestamp() + (long)(delay.TotalSeconds * Settings.Clock.TimestampFrequency));

    /// <summary>Handles the quest (without faults) and answers it once the service's clock reads the timestamp.</summary>
    internal void RunAt(ServiceSession session, Quest quest, long timestamp)
    {
        var clock = Settings.Clock;
        ITimer? timer = null;
        void Check()
        {
            while (true)
            {
                long now = clock.GetTimestamp();
                var left = clock.GetElapsedTime(now, timestamp);
                if (left <= TimeSpan.Zero)
                {
                    // Once, whether the timer fired or the clock had passed the time already.
                    if (lateTimers.TryRemove(timer!, out byte _))
                    {
                        timer!.Dispose();
                        if (!session.IsEnded)
                        {
                            Run(session, quest, null);
                        }
                    }
                    return;
                }
                try
                {
                    // Whole milliseconds, so that a timer of coarser grain does not fire before the time.
                    timer!.Change(TimeSpan.FromMilliseconds(Math.Ceiling(left.TotalMilliseconds)), Timeout.InfiniteTimeSpan);
                }
                catch (ObjectDisposedException)
                {
                    // The service is closing.
                    return;
                }
                // A clock moved on while the timer was armed (a manual one, by a whole step) has put it off: look again.
                if (clock.GetElapsedTime(now) < TimeSpan.FromMilliseconds(1))
                {
                    return;
                }
            }
        }
        timer = clock.CreateTimer(_ => Check(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        lateTimers[timer] = 0;
        Check();
    }

    private void DisposeTimers()
    {
        foreach (var timer in lateTimers.Keys)
        {
            timer.Dispose();
        }
        lateTimers.Clear();
    }
}
