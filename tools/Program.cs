/*
 * Picks a command from the shape of the argument list and returns its int result as the exit code,
 * with parsing, dispatch and the run all inside one delegate given to CommandRun.Run.
 */
using Zorv.Desktop.Host;
using Zorv.Tools.Bench;
using Zorv.Tools.Probe;

namespace Zorv.Tools;

/// <summary>The game's renderer measured and pictured, apart from the game: the frame-rate bench and the pixel tests' probe.</summary>
internal static class Program
{
    private const string USAGE = """
        Usage: Zorv.Tools bench [options]                 frames per second and CPU time per frame (bench --help)
               Zorv.Tools probe OUT [--shaders DIR] CASE...  draws each case's pose offscreen, as OUT/i.pgm and OUT/i.png
        Exit codes: 0 done, 2 bad command line, 3 shader error, 4 missing or broken baked data, 5 no window,
        6 a file or folder that cannot be used, 1 any other error.
        Without a display, run it under xvfb-run -a.
        """;

    /// <summary>
    /// Arms are tried in order, so the --shaders form must precede the plain probe form, which
    /// would take "--shaders" as a case. "probe out" without a case fails both guards and ends in
    /// the last arm's UsageException.
    /// </summary>
    private static int Main(string[] args) => CommandRun.Run("The tool", () => args switch
    {
        ["probe", string outDir, "--shaders", string shaders, .. var cases] when cases.Length > 0 => SilhouetteProbe.Run(outDir, shaders, cases),
        ["probe", string outDir, .. var cases] when cases.Length > 0 => SilhouetteProbe.Run(outDir, null, cases),
        ["bench", .. var rest] => Bench(BenchOptions.Parse(rest)),
        ["--help" or "-h"] => Help(),
        [] => throw new UsageException("Name a command: bench or probe."),
        _ => throw new UsageException($"Not a command: '{string.Join(' ', args)}'; the commands are bench [options] and probe OUT [--shaders DIR] CASE...."),
    });

    private static int Help()
    {
        Console.WriteLine(USAGE);
        return 0;
    }

    /// <summary>
    /// Options are already parsed here, so a parse error comes before the help check; help returns
    /// 0 without starting a measurement.
    /// </summary>
    private static int Bench(BenchOptions options)
    {
        if (options.Help)
        {
            Console.WriteLine(BenchOptions.USAGE);
            return 0;
        }
        return FpsBench.Run(options);
    }
}
