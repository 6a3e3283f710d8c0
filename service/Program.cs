using System.Globalization;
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
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        Console.WriteLine("Listening on " + service.Endpoint + " (file gate " + service.FileGateEndpoint + ") with " + settings.Tokens.Count.ToString(CultureInfo.InvariantCulture) + " users.");
        stop.Wait();
        return 0;
    }
}
