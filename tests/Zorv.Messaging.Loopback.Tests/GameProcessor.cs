using System.Collections.Concurrent;
using com.zorv.vqm;

namespace Zorv.Messaging.Loopback.Tests;

/// <summary>A game processor that records the session events and lets relogin run unless told otherwise.</summary>
internal sealed class GameProcessor : VQMQuestProcessor
{
    private readonly BlockingCollection<string> events = [];

    public bool AllowRelogin { get; set; } = true;

    public Exception? ThrowOnSessionClosed { get; set; }

    public override void SessionClosed(int ClosedByErrorCode)
    {
        events.Add("SessionClosed " + ClosedByErrorCode);
        if (ThrowOnSessionClosed != null)
        {
            throw ThrowOnSessionClosed;
        }
    }

    public override bool ReloginWillStart(int lastErrorCode, int retriedCount)
    {
        events.Add("ReloginWillStart " + lastErrorCode + " " + retriedCount);
        return AllowRelogin;
    }

    public Exception? ThrowOnReloginCompleted { get; set; }

    /// <summary>Runs inside ReloginCompleted, after the event is recorded.</summary>
    public Action? DuringReloginCompleted { get; set; }

    public override void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount)
    {
        events.Add("ReloginCompleted " + successful + " " + retryAgain + " " + errorCode + " " + retriedCount);
        DuringReloginCompleted?.Invoke();
        if (ThrowOnReloginCompleted != null)
        {
            throw ThrowOnReloginCompleted;
        }
    }

    public override void Kickout() => events.Add("Kickout");

    /// <summary>Events not taken yet; a nothing-happened check reads this after the manual clock has moved.</summary>
    public string[] Pending => [.. events];

    /// <summary>The next event, within the bound.</summary>
    public string Next()
    {
        Assert.True(events.TryTake(out var next, Bound.Wait), "no session event");
        return next!;
    }
}
