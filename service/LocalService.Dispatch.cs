using System.Collections.Concurrent;
using com.zorv.proto;
using Zorv.Service.Methods;
using Zorv.Service.Sessions;

namespace Zorv.Service;

public sealed partial class LocalService
{
    private readonly ConcurrentDictionary<ITimer, byte> lateTimers = new();

    /// <summary>Runs one quest through the faults in force and its handler, then sends the answer.</summary>
    internal void Dispatch(ServiceSession session, Quest quest)
    {
        var fault = Faults.Take(quest.Method);
        if (fault?.Kind == FaultKind.Late)
        {
            RunLater(session, quest, fault.Delay);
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
            Write("method " + call.Quest.Method + " failed: " + e.GetType().Name);
            return call.Error(ServiceErrors.UNKNOWN_ERROR, "Internal error.");
        }
    }

    private void RunLater(ServiceSession session, Quest quest, TimeSpan delay)
    {
        var holder = new ITimer?[1];
        var timer = Settings.Clock.CreateTimer(_ =>
        {
            if (holder[0] is { } fired && lateTimers.TryRemove(fired, out byte _))
            {
                fired.Dispose();
            }
            if (!session.IsEnded)
            {
                Run(session, quest, null);
            }
        }, null, delay, Timeout.InfiniteTimeSpan);
        holder[0] = timer;
        lateTimers[timer] = 0;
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
