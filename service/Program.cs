using System.Globalization;
using System.Runtime.InteropServices;

namespace Zorv.Service;

/// <summary>Runs the service on its own: dotnet run --project service -- --port N [--tokens FILE] [--file-port N] [--ping SECONDS].</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var settings = new ServiceSettings { Port = 0, Log = Console.Out, Recording = false };
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string value = i + 1 < args.Length ? args[i + 1] : throw new FormatException(args[i] + " needs a value.");
                switch (args[i])
                {
                    case "--port":
                        settings.Port = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--file-port":
                        settings.FileGatePort = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--ping":
                        settings.PingIntervalSeconds = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--tokens":
                        settings.Tokens = TokenTable.Load(value);
                        break;
                    case "--host":
                        settings.Host = value;
                        break;
                    default:
                        throw new FormatException("Unknown option " + args[i] + ".");
                }
                i++;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: --port N [--tokens FILE with \"pid uid token\" lines] [--file-port N] [--ping SECONDS] [--host ADDRESS]");
            return 2;
        }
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
