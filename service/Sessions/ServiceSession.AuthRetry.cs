namespace Zorv.Service.Sessions;

/// <summary>
/// The back-off of "auth" on one connection. A first refused token costs nothing (a mistyped token is tried again at
/// once, on the same connection); after each further one the next "auth" waits, held and then checked, for
/// <see cref="ServiceSettings.RefusedAuthDelaySeconds"/>, twice as long each time. An "auth" that comes while
/// another is held is refused without its token being checked.
/// </summary>
public sealed partial class ServiceSession
{
    // The wait stops growing at 32 times the first.
    private const int MAX_AUTH_DELAY_DOUBLINGS = 5;

    private readonly Lock authGate = new();
    private int refusedAuths;
    private long authWaitUntil;
    private bool authHeld;

    internal enum AuthTurn
    {
        Now,
        Held,
        Refused,
    }

    /// <summary>Whether an "auth" may check its token now; held, it is to run again when the clock reads <paramref name="until"/>.</summary>
    internal AuthTurn TakeAuthTurn(out long until)
    {
        var clock = Service.Settings.Clock;
        lock (authGate)
        {
            until = authWaitUntil;
            if (refusedAuths < 2)
            {
                return AuthTurn.Now;
            }
            if (clock.GetTimestamp() >= authWaitUntil)
            {
                authHeld = false;
                return AuthTurn.Now;
            }
            if (authHeld)
            {
                return AuthTurn.Refused;
            }
            authHeld = true;
            return AuthTurn.Held;
        }
    }

    /// <summary>Counts a refused token: from the second on, the next "auth" on this connection waits.</summary>
    internal void AuthRefused()
    {
        int seconds = Service.Settings.RefusedAuthDelaySeconds;
        if (seconds <= 0)
        {
            return;
        }
        var clock = Service.Settings.Clock;
        lock (authGate)
        {
            if (++refusedAuths < 2)
            {
                return;
            }
            double delay = seconds * (double)(1 << Math.Min(refusedAuths - 2, MAX_AUTH_DELAY_DOUBLINGS));
            authWaitUntil = clock.GetTimestamp() + (long)(delay * clock.TimestampFrequency);
        }
    }
}
