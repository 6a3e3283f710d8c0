using System.Globalization;
using com.zorv.vqm;
using TransportCode = com.zorv.ErrorCode;
using ServiceCode = com.zorv.vqm.ErrorCode;

namespace Zorv.Desktop.Talk;

/// <summary>
/// What a failed login means to a player, in words, and whether trying again can mend it. A refused token or user
/// stays refused; a service that is not there yet, or a network that failed, may answer the next time.
/// </summary>
internal static class LoginWords
{
    /// <summary>Whether another attempt can end differently: not when the service refused this user or token.</summary>
    public static bool Retryable(int code) => code is not (0 or ServiceCode.VQM_EC_INVALID_AUTH_TOEKN or ServiceCode.VQM_EC_INVALID_FILE_OR_SIGN_OR_TOKEN
        or ServiceCode.VQM_EC_INVALID_PID_OR_UID or ServiceCode.VQM_EC_AUTH_DENIED or ServiceCode.VQM_EC_UNAUTHORIZED);

    /// <summary>One sentence of what happened, with the code beside it.</summary>
    public static string Of(int code, string endpoint, long pid, long uid) =>
        string.Create(CultureInfo.InvariantCulture, $"{What(code, endpoint, pid, uid)} (code {code})");

    /// <summary>What happened, in words.</summary>
    public static string What(int code, string endpoint, long pid, long uid) => code switch
    {
        TransportCode.ZORV_EC_CORE_CONNECTION_CLOSED or TransportCode.ZORV_EC_CORE_INVALID_CONNECTION
            or TransportCode.ZORV_EC_CORE_SEND_ERROR or TransportCode.ZORV_EC_CORE_RECV_ERROR => $"Nothing answers at {endpoint}",
        TransportCode.ZORV_EC_CORE_TIMEOUT => $"The service at {endpoint} did not answer in time",
        TransportCode.ZORV_EC_CORE_SERVER_STOPPING => $"The service at {endpoint} is stopping",
        ServiceCode.VQM_EC_INVALID_AUTH_TOEKN or ServiceCode.VQM_EC_INVALID_FILE_OR_SIGN_OR_TOKEN => "The service refused this user's token",
        ServiceCode.VQM_EC_INVALID_PID_OR_UID => string.Create(CultureInfo.InvariantCulture, $"The service knows no user {uid} in project {pid}"),
        ServiceCode.VQM_EC_AUTH_DENIED or ServiceCode.VQM_EC_UNAUTHORIZED or 0 => "The service refused this login",
        _ => "The login failed",
    };

    /// <summary>
    /// The pause before the next attempt after <paramref name="failures"/> failed ones, in the shape of relogin's
    /// back-off: the first few at once, then a pause growing step by step to the longest, and staying there.
    /// </summary>
    public static TimeSpan Pause(RegressiveStrategy strategy, int failures)
    {
        long n = (long)failures - strategy.startConnectFailedCount;
        if (n <= 0)
        {
            return TimeSpan.Zero;
        }
        long most = (long)Math.Max(strategy.maxIntervalSeconds, 0) * 1000;
        int steps = Math.Max(strategy.linearRegressiveCount, 1);
        return TimeSpan.FromMilliseconds(n < steps ? most * n / steps : most);
    }
}
