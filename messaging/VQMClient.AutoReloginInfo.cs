namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>The relogin state of a client created with automatic relogin. Holds the token: never printed.</summary>
    internal sealed class AutoReloginInfo
    {
        /// <summary>Relogin is switched off; also the state before the first login.</summary>
        internal bool disabled = true;

        /// <summary>A login has succeeded since the record was last disabled.</summary>
        internal bool canRelogin;

        /// <summary>Logins started since the last success, the one in progress included.</summary>
        internal int reloginCount;

        /// <summary>A loss has started a relogin sequence that has not ended yet; whoever ends it clears this and tells the game once.</summary>
        internal bool running;

        internal int lastErrorCode;
        internal long lastReloginMS;
        internal string? token;
        internal Dictionary<string, string>? attr;
        internal string? lang;

        /// <summary>At every start of a login.</summary>
        internal void Login()
        {
            if (disabled)
            {
                disabled = false;
                reloginCount = 0;
                lastErrorCode = 0;
            }
            else if (canRelogin)
            {
                reloginCount++;
            }
            lastReloginMS = ClientEngine.GetCurrentMilliseconds();
        }

        internal void LoginSuccessful()
        {
            canRelogin = true;
            reloginCount = 0;
            lastErrorCode = 0;
        }

        internal void Disable()
        {
            disabled = true;
            canRelogin = false;
        }

        /// <summary>Claims the end of the running sequence: true for exactly one caller per sequence.</summary>
        internal bool TakeEnd()
        {
            bool was = running;
            running = false;
            return was;
        }

        /// <summary>
        /// The pause in milliseconds before the next attempt, none for one at once: after the first s failures the
        /// pause grows linearly over k steps to m seconds and stays there. Negative settings count as 0; the
        /// arithmetic is wide enough that no count or setting overflows past the maximum.
        /// </summary>
        internal static long? BackoffPause(RegressiveStrategy strategy, int reloginCount)
        {
            long n = (long)reloginCount - strategy.startConnectFailedCount;
            if (n <= 0)
            {
                return null;
            }
            long pause = (long)Math.Max(strategy.maxIntervalSeconds, 0) * 1000;
            int k = strategy.linearRegressiveCount;
            return n < k ? (long)((Int128)pause * n / k) : pause;
        }

        /// <summary>The credentials of the login that just ended, for the next relogin.</summary>
        internal void SaveCredentials(string? token, Dictionary<string, string>? attr, string? lang)
        {
            this.token = token;
            this.attr = attr;
            this.lang = lang;
        }

        public override string ToString() => disabled ? "relogin off" : "relogin on";
    }
}
