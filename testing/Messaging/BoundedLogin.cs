using com.zorv.vqm;

namespace Zorv.Testing.Messaging;

internal static class BoundedLogin
{
    /// <summary>
    /// The waiting login, within the bound: it ends by its answer, its connection or its budget, and the budget
    /// runs on the manual clock, which the test does not move while it waits.
    /// </summary>
    public static int LoginWithin(this VQMClient client, out bool ok, string? token,
        Dictionary<string, string>? attr = null, TranslateLanguage language = TranslateLanguage.None)
    {
        var login = Task.Factory.StartNew(() =>
        {
            int code = attr == null && language == TranslateLanguage.None
                ? client.Login(out bool done, token)
                : client.Login(out done, token, attr, language);
            return (Code: code, Ok: done);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!login.Wait(Bound.Wait))
        {
            throw new TimeoutException("the login did not end");
        }
        ok = login.Result.Ok;
        return login.Result.Code;
    }
}
