using System.Globalization;
using System.Runtime.InteropServices;
using Zorv.Service.CommandLine;

namespace Zorv.Service;

/// <summary>Runs the service on its own: dotnet run --project service -- --port N --tokens FILE (--help lists every option).</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = ServiceCommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.Write(ServiceCommandLine.Help());
            return 0;
        }
        if (parsed.Settings is not { } settings)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine("(--help lists the options)");
            return 2;
        }
        settings.Log = Console.Out;
        settings.Recording = false;
        if (settings.Tokens.Count == 0)
        {
            Console.Error.WriteLine("No tokens given (--tokens FILE): every login will be refused.");
        }
        LocalService service;
        try
        {
            service = LocalService.Start(settings);
        }
        catch (Exception e) when (e is FormatException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("Cannot listen on " + settings.Host + ": " + e.Message);
            return 1;
        }
        using var running = service;
        using var stop = new ManualResetEventSlim(false);
        // Ended by a signal, the service closes and exits as shells expect: 128 and the signal's number.
        int exitCode = 0;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.CompareExchange(ref exitCode, context.Signal == PosixSignal.SIGINT ? 130 : 143, 0);
            stop.Set();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        Console.WriteLine("Listening on " + service.Endpoint + " (file gate " + service.FileGateEndpoint + ") with " + settings.Tokens.Count.ToString(CultureInfo.InvariantCulture) + " users.");
        stop.Wait();
        return Volatile.Read(ref exitCode);
    }
}
