/*
 * Pins down what LoginWords makes of a failed login: the pause before the next attempt, the
 * sentence shown, and whether to try again at all.
 */
using com.zorv.vqm;
using Zorv.Desktop.Talk;

namespace Zorv.Desktop.Tests;

public sealed class LoginWordsTests
{
    [Fact]
    public void AFailedFirstLoginBacksOffAsRelogin()
    {
        // Relogin's default: three attempts at once, then 2, 4, 6 and 8 seconds, and 8 from there.
        double[] pauses = [.. Enumerable.Range(1, 9).Select(n => LoginWords.Pause(new RegressiveStrategy(), n).TotalSeconds)];

        Assert.Equal([0, 0, 0, 2, 4, 6, 8, 8, 8], pauses);
        // With no steps to climb, the fourth attempt waits the full 8 seconds instead of 2, and
        // nothing divides by zero.
        Assert.Equal(TimeSpan.FromSeconds(8), LoginWords.Pause(new RegressiveStrategy { linearRegressiveCount = 0 }, 4));
        // A negative maximum gives no pause rather than a negative one, even at the largest
        // attempt number.
        Assert.Equal(TimeSpan.Zero, LoginWords.Pause(new RegressiveStrategy { maxIntervalSeconds = -5 }, int.MaxValue));
    }

    [Theory]
    [InlineData(com.zorv.ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION, true, "Nothing answers at 127.0.0.1:7100 (code 20012)")]
    [InlineData(com.zorv.ErrorCode.ZORV_EC_CORE_CONNECTION_CLOSED, true, "Nothing answers at 127.0.0.1:7100 (code 20002)")]
    [InlineData(com.zorv.ErrorCode.ZORV_EC_CORE_TIMEOUT, true, "The service at 127.0.0.1:7100 did not answer in time (code 20003)")]
    [InlineData(ErrorCode.VQM_EC_INVALID_AUTH_TOEKN, false, "The service refused this user's token (code 200027)")]
    [InlineData(ErrorCode.VQM_EC_INVALID_PID_OR_UID, false, "The service knows no user 5 in project 1017 (code 200001)")]
    [InlineData(0, false, "The service refused this login (code 0)")]
    [InlineData(ErrorCode.VQM_EC_FREQUENCY_LIMITED, true, "The login failed (code 200010)")]
    public void AFailedLoginIsSaidInWordsWithItsCodeAndRetriedUnlessRefused(int code, bool retried, string words)
    {
        // The 1017 is the project and the 5 the user; only some sentences name them, but each ends
        // with the code.
        Assert.Equal(words, LoginWords.Of(code, "127.0.0.1:7100", 1017, 5));
        Assert.Equal(retried, LoginWords.Retryable(code));
    }
}
