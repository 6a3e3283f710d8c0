using BenchmarkDotNet.Running;
using Zorv.Bench.Common;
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
        CpuRecords.Prepare();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
