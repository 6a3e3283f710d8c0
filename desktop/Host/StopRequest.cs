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
    // Held so that the collector cannot drop the timer before it fires.
    private static Timer? deadline;

    public static bool Requested => Volatile.Read(ref signals) > 0;

    /// <summary>Takes over the signals until the returned registrations are disposed.</summary>
    public static IDisposable Listen() => new Registrations(
        PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle));

    private static void Handle(PosixSignalContext context)
    {
        bool first = Interlocked.Increment(ref signals) == 1;
        context.Cancel = first;
        if (first)
        {
            // The shell's code for a process ended by the signal.
            int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
            deadline = new Timer(_ => Environment.Exit(code), null, grace, Timeout.InfiniteTimeSpan);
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
