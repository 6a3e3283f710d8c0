namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>
    /// One login in progress. Every event of a login (connect end, "auth" answer, close) carries its record,
    /// so a late event of an ended login cannot end a newer one. Holds the token: never printed.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A close may still wait on its end event after the login ended; a ManualResetEventSlim whose wait handle is never taken holds nothing to release.")]
    internal sealed class AuthStatusInfo
    {
        internal readonly List<AuthDelegate> authDelegates = [];
        internal readonly List<SyncLoginStatus> waiters = [];
        internal readonly string? token;
        internal readonly Dictionary<string, string>? attr;
        internal readonly string lang;
        internal int remainedTimeout;
        internal long lastActionMsecTimeStamp;

        /// <summary>The whole budget in seconds, as the login began with it.</summary>
        internal readonly int budget;

        /// <summary>The open gate connection the login authenticates on; 0: it connects first.</summary>
        internal readonly long openGateId;

        /// <summary>The clock the budget of the synchronous waiters runs on, and when the login began on it.</summary>
        internal readonly TimeProvider clock;
        internal readonly long startTimestamp;

        /// <summary>Set once, under the client lock, when the login ends; a close waits on it.</summary>
        internal readonly ManualResetEventSlim ended = new(false);

        /// <summary>The login waits for the gate's connect attempt to end.</summary>
        internal bool waitingConnect;

        /// <summary>The registry entry this login made; 0 while none.</summary>
        internal long registeredConnectionId;

        /// <summary>An "auth" whose answer a waiter takes on its own thread (see <see cref="SyncLoginStatus"/>); kept
        /// after it was taken, so that the budget's end can still time it out.</summary>
        internal SyncAnswerCallback? inlineAuth;
        internal long inlineAuthConnectionId;
        internal bool inlineAuthTaken;

        /// <summary>The budget of the synchronous waiters has passed: the login ends with a time-out.</summary>
        internal bool expired;

        internal AuthStatusInfo(AuthDelegate? callback, SyncLoginStatus? waiter, string? token, Dictionary<string, string>? attr,
            string lang, int budget, long openGateId, long now, TimeProvider clock)
        {
            if (callback != null)
            {
                authDelegates.Add(callback);
            }
            if (waiter != null)
            {
                Join(waiter);
            }
            this.token = token;
            this.attr = attr;
            this.lang = lang;
            remainedTimeout = budget;
            this.budget = budget;
            this.openGateId = openGateId;
            lastActionMsecTimeStamp = now;
            this.clock = clock;
            startTimestamp = clock.GetTimestamp();
        }

        /// <summary>A callback object already waiting is not added again.</summary>
        internal void Join(AuthDelegate callback)
        {
            if (!authDelegates.Contains(callback))
            {
                authDelegates.Add(callback);
            }
        }

        internal void Join(SyncLoginStatus waiter)
        {
            waiters.Add(waiter);
            waiter.record = this;
        }

        /// <summary>
        /// Charges the time since the last charge to the budget in whole seconds, the fraction dropped (and not
        /// carried over); true while some budget is left.
        /// </summary>
        internal bool Charge(long nowMs)
        {
            int elapsed = (int)(nowMs - lastActionMsecTimeStamp);
            lastActionMsecTimeStamp = nowMs;
            remainedTimeout -= elapsed / 1000;
            return remainedTimeout > 0;
        }

        /// <summary>
        /// What is left, from now, of the time a synchronous waiter gives the login: the budget and a margin for
        /// the once-a-second checks that normally end it; none for a budget too long for a timer.
        /// </summary>
        internal TimeSpan? WaiterTimeLeft()
        {
            long seconds = Math.Max((long)budget, 0) + SYNC_LOGIN_MARGIN_SECONDS;
            if (seconds > int.MaxValue / 1000)
            {
                return null;
            }
            var left = TimeSpan.FromSeconds(seconds) - clock.GetElapsedTime(startTimestamp);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }

        public override string ToString() => "login (" + (authDelegates.Count + waiters.Count).ToString(System.Globalization.CultureInfo.InvariantCulture) + " waiting)";
    }

    /// <summary>
    /// The waiter of one synchronous login. It is woken, never through the task pool, when the login ends, when
    /// an "auth" is handed to it (its thread then takes the answer and ends the login itself) and when its budget
    /// has passed; so a synchronous login on a pool worker ends even when every worker waits the same way.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Its event may still be set by the login's other threads after the wait; a ManualResetEventSlim whose wait handle is never taken holds nothing to release.")]
    internal sealed class SyncLoginStatus
    {
        private readonly ManualResetEventSlim syncWaiter = new(false);
        private volatile bool ended;
        internal bool ok;
        internal int errorCode;

        /// <summary>The login waited on; set under the client lock when the waiter joins it, none when it ended at once.</summary>
        internal AuthStatusInfo? record;

        internal bool Ended => ended;

        /// <summary>Under the client lock: the outcome, before any game callback of the login runs.</summary>
        internal void Finish(bool ok, int errorCode)
        {
            this.ok = ok;
            this.errorCode = errorCode;
            ended = true;
            syncWaiter.Set();
        }

        /// <summary>Something to look at: the waiter reads the state again, so a wake is never lost.</summary>
        internal void Wake() => syncWaiter.Set();

        internal void Rearm() => syncWaiter.Reset();

        internal void Wait() => syncWaiter.Wait();
    }

    private const int SYNC_LOGIN_MARGIN_SECONDS = 2;
}
