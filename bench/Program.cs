/*
 * Runs a helper role when the first argument names one, and otherwise hands all arguments to
 * BenchmarkDotNet. The role checks come first and return, so a helper process does not start
 * benchmarks itself.
 */
using BenchmarkDotNet.Running;
using Zorv.Bench.Common;
using Zorv.Bench.Messaging;
using Zorv.Bench.ServiceLoad;
using Zorv.Bench.Transport;

namespace Zorv.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        // This role takes no further arguments; the others receive the rest of the line.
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
        if (args.Length > 0 && args[0] == ServiceLoadProgram.ARGUMENT)
        {
            ServiceLoadProgram.Run(args[1..]);
            return;
        }
        // Reached by benchmark runs alone, before any case starts.
        CpuRecords.Prepare();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
