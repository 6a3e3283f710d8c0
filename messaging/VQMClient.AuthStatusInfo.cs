using com.zorv.proto;

namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>
    /// One login in progress. Every event of a login (connect end, "auth" answer, close) carries its record,
    /// so a late event of an ended login cannot end a newer one. Holds the token: never printed.
    /// </summary>
    internal sealed class AuthStatusInfo
    {
        internal readonly List<AuthDelegate> authDelegates = [];
        internal readonly string? token;
        internal readonly Dictionary<string, string>? attr;
        internal readonly string lang;
        internal int remainedTimeout;
        internal long lastActionMsecTimeStamp;

        /// <summary>The login waits for the gate's connect attempt to end.</summary>
        internal bool waitingConnect;

        /// <summary>The registry entry this login made; 0 while none.</summary>
        internal long registeredConnectionId;

        internal AuthStatusInfo(AuthDelegate callback, string? token, Dictionary<string, string>? attr, string lang, int timeout, long now)
        {
            authDelegates.Add(callback);
            this.token = token;
            this.attr = attr;
            this.lang = lang;
            remainedTimeout = timeout;
            lastActionMsecTimeStamp = now;
        }

        /// <summary>A callback object already waiting is not added again.</summary>
        internal void Join(AuthDelegate callback)
        {
            if (!authDelegates.Contains(callback))
            {
                authDelegates.Add(callback);
            }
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

        public override string ToString() => "login (" + authDelegates.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " waiting)";
    }

    /// <summary>The waiter of one synchronous login.</summary>
    internal sealed class SyncLoginStatus : IDisposable
    {
        private readonly ManualResetEventSlim syncWaiter = new(false);
        internal bool ok;
        internal int errorCode;

        private AuthStatusInfo? authRecord;
        private long authConnectionId;
        private SyncAnswerCallback? authAnswer;

        internal void Set() => syncWaiter.Set();

        /// <summary>By the login's own thread: the "auth" it sent answers to this waiter.</summary>
        internal void HandAuthAnswer(AuthStatusInfo record, long connectionId, SyncAnswerCallback answer)
        {
            authRecord = record;
            authConnectionId = connectionId;
            authAnswer = answer;
        }

        /// <summary>
        /// Waits for the answer of an "auth" handed to this waiter: the quest's answer, time-out or close, each of
        /// which ends it. None when the login sent no "auth" from the waiting thread.
        /// </summary>
        internal (AuthStatusInfo, long, Answer)? TakeAuthAnswer() =>
            authAnswer == null ? null : (authRecord!, authConnectionId, authAnswer.GetAnswer());

        internal void Wait() => syncWaiter.Wait();

        public void Dispose() => syncWaiter.Dispose();
    }
}
