using System.Runtime.InteropServices;

namespace Zorv.Desktop.Host;

/// <summary>
/// Ctrl-C or a termination signal asks the frame loop to end, so that the game leaves as it does
/// when its window closes: the engine quits and the window closes. A frame that outlasts a second
/// from there, or a second signal, ends the process at once.
/// </summary>
internal static class StopRequest
{
    private static readonly TimeSpan grace = TimeSpan.FromSeconds(1);
    private static int signals;
    private static int code;
    // Held so that the collector cannot drop the timer before it fires.
    private static Timer? deadline;

    public static bool Requested => Volatile.Read(ref signals) > 0;

    /// <summary>The shell's code for a process ended by the first signal: 130 after SIGINT, 143 after SIGTERM.</summary>
    public static int ExitCode => Volatile.Read(ref code);

    /// <summary>Takes over the signals until the returned registrations are disposed.</summary>
    public static IDisposable Listen() => new Registrations(
        PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle));

    private static void Handle(PosixSignalContext context)
    {
        // The code is known before the request is seen, so the loop that sees it returns the right one.
        int signalled = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        Interlocked.CompareExchange(ref code, signalled, 0);
        bool first = Interlocked.Increment(ref signals) == 1;
        context.Cancel = first;
        if (first)
        {
            deadline = new Timer(_ => Environment.Exit(signalled), null, grace, Timeout.InfiniteTimeSpan);
        }
    }

    private sealed class Registrations(params PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (PosixSignalRegistration r in all)
            {
                r.Dispose();
            }
        }
    }
}
