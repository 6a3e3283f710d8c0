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
