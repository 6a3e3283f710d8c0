using BenchmarkDotNet.Running;
using Zorv.Bench.Messaging;
using Zorv.Bench.Transport;

namespace Zorv.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == EchoPeerProcess.ARGUMENT)
        {
            EchoPeerProcess.Serve();
            return;
        }
        if (args.Length >= 1 && args[0] == ServiceProcess.ARGUMENT)
        {
            ServiceProcess.Serve(args[1..]);
            return;
        }
        if (args.Length >= 1 && args[0] == AnsweringPeer.ARGUMENT)
        {
            AnsweringPeer.Serve(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
