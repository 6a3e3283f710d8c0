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

    /// <summary>Logs in and waits until the login has ended; every login ends, by its answer, its budget or its connection.</summary>
    /// <returns>the error code: 0 on success, and also 0 when the service refused without a code (then ok is false)</returns>
    public int Login(out bool ok, string? token, int timeout = 0) => SyncLogin(out ok, token, null, "", timeout);

    public int Login(out bool ok, string? token, Dictionary<string, string>? attr, TranslateLanguage language = TranslateLanguage.None, int timeout = 0) =>
        SyncLogin(out ok, token, attr, GetTranslatedLanguage(language), timeout);

    private int SyncLogin(out bool ok, string? token, Dictionary<string, string>? attr, string lang, int timeout)
    {
        using var waiter = new SyncLoginStatus();
        Login((_, _, successful, errorCode) =>
        {
            lock (interLocker)
            {
                waiter.ok = successful;
                waiter.errorCode = errorCode;
            }
            waiter.Set();
        }, token, attr, lang, timeout, waiter: waiter);
        if (waiter.TakeAuthAnswer() is var (record, connectionId, answer))
        {
            // The same outcome the asynchronous form's callback would see.
            AuthAnswered(record, connectionId, answer, answer.ResultCode());
        }
        waiter.Wait();
        lock (interLocker)
        {
            ok = waiter.ok;
            return waiter.errorCode;
        }
    }
}
