using System.Runtime.InteropServices;

namespace Zorv.Desktop.Host;

/// <summary>
/// Ctrl-C or a termination signal asks the frame loop to end, so that the game leaves as it does
/// when its window closes: the engine quits and the window closes. A second signal ends the
/// process at once.
/// </summary>
internal static class StopRequest
{
    private static int signals;

    public static bool Requested => Volatile.Read(ref signals) > 0;

    /// <summary>Takes over the signals until the returned registrations are disposed.</summary>
    public static IDisposable Listen() => new Registrations(
        PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle));

    private static void Handle(PosixSignalContext context) => context.Cancel = Interlocked.Increment(ref signals) == 1;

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
