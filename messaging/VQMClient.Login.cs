using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>
    /// Logs in: connects the gate when needed and sends "auth". The callback is called once with the outcome;
    /// a login started while one is in progress joins it (its own token and budget are not used), and one on a
    /// logged-in client succeeds at once. The token goes to the service over the gate's plain TCP connection:
    /// the transport does not encrypt. It is kept in memory for relogin and never recorded.
    /// </summary>
    /// <param name="timeout">seconds for connect and authentication together; 0: the configured defaults</param>
    /// <returns>always true</returns>
    public bool Login(AuthDelegate callback, string? token, int timeout = 0) => Login(callback, token, null, "", timeout);

    public bool Login(AuthDelegate callback, string? token, Dictionary<string, string>? attr, TranslateLanguage language = TranslateLanguage.None, int timeout = 0) =>
        Login(callback, token, attr, GetTranslatedLanguage(language), timeout);

    /// <summary>
    /// Logs in and waits until the login has ended, at the latest a moment after its budget (by then with a
    /// time-out), whatever state the engine is in. It needs no task-pool worker, so a game callback may call it.
    /// </summary>
    /// <returns>the error code: 0 on success, and also 0 when the service refused without a code (then ok is false)</returns>
    public int Login(out bool ok, string? token, int timeout = 0) => SyncLogin(out ok, token, null, "", timeout);

    public int Login(out bool ok, string? token, Dictionary<string, string>? attr, TranslateLanguage language = TranslateLanguage.None, int timeout = 0) =>
        SyncLogin(out ok, token, attr, GetTranslatedLanguage(language), timeout);

    private int SyncLogin(out bool ok, string? token, Dictionary<string, string>? attr, string lang, int timeout)
    {
        var waiter = new SyncLoginStatus();
        Login(null, token, attr, lang, timeout, waiter: waiter);
        AwaitLogin(waiter);
        ok = waiter.ok;
        return waiter.errorCode;
    }

    /// <summary>
    /// Waits on the caller's thread until the login has ended: takes the answer of an "auth" handed to the
    /// waiters and ends the login with it, or ends it with a time-out once the budget has passed.
    /// </summary>
    private void AwaitLogin(SyncLoginStatus waiter)
    {
        if (waiter.record is not { } record)
        {
            return;
        }
        var left = record.WaiterTimeLeft();
        using var bound = left is { } delay && delay > TimeSpan.Zero ? new CancellationTokenSource(delay, record.clock) : null;
        using var expiry = bound?.Token.UnsafeRegister(static s =>
        {
            var (client, login) = ((VQMClient, AuthStatusInfo))s!;
            client.ExpireLogin(login);
        }, (this, record));
        if (left == TimeSpan.Zero)
        {
            ExpireLogin(record);
        }
        while (true)
        {
            waiter.Rearm();
            if (waiter.Ended)
            {
                return;
            }
            if (TakeInlineAuth(record) is var (connectionId, auth))
            {
                var answer = auth.GetAnswer();
                AuthAnswered(record, connectionId, answer, answer.ResultCode());
                continue;
            }
            if (IsExpired(record))
            {
                AuthFinish(record, false, CoreErrors.ZORV_EC_CORE_TIMEOUT);
                continue;
            }
            waiter.Wait();
        }
    }

    /// <summary>The "auth" of this login goes to its waiters: the first to look takes its answer.</summary>
    private void HandAuthAnswer(AuthStatusInfo record, long connectionId, SyncAnswerCallback answer)
    {
        bool expired;
        lock (interLocker)
        {
            record.inlineAuth = answer;
            record.inlineAuthConnectionId = connectionId;
            expired = record.expired;
            foreach (var waiter in record.waiters)
            {
                waiter.Wake();
            }
        }
        if (expired)
        {
            answer.OnException(null, CoreErrors.ZORV_EC_CORE_TIMEOUT);
        }
    }

    private (long, SyncAnswerCallback)? TakeInlineAuth(AuthStatusInfo record)
    {
        lock (interLocker)
        {
            if (record.inlineAuth is not { } auth || record.inlineAuthTaken)
            {
                return null;
            }
            record.inlineAuthTaken = true;
            return (record.inlineAuthConnectionId, auth);
        }
    }

    private bool IsExpired(AuthStatusInfo record)
    {
        lock (interLocker)
        {
            return record.expired;
        }
    }

    /// <summary>
    /// The waiters' budget has passed (on the engine's clock, which keeps running when the engine has stopped
    /// checking time-outs): a pending "auth" times out, and the waiters end the login.
    /// </summary>
    private void ExpireLogin(AuthStatusInfo record)
    {
        SyncAnswerCallback? auth;
        lock (interLocker)
        {
            if (record.expired)
            {
                return;
            }
            record.expired = true;
            auth = record.inlineAuth;
            foreach (var waiter in record.waiters)
            {
                waiter.Wake();
            }
        }
        auth?.OnException(null, CoreErrors.ZORV_EC_CORE_TIMEOUT);
    }
}
