/*
 * Turns the arguments of the bench command into one set of values, starting from the defaults and
 * overwriting them option by option. Parse walks the arguments with an OptionReader, and an
 * unknown option or a bad crowd size ends it with an exception, so a caller gets complete options
 * or none.
 */
using Zorv.Desktop.Host;

namespace Zorv.Tools.Bench;

/// <summary>The command line of the bench.</summary>
internal sealed class BenchOptions
{
    public const string USAGE = """
        Usage: Zorv.Tools bench [options]
        Frames per second of GPU- against CPU-skinned crowds, and our CPU time per frame (animation
        components, culling, level of detail, instance data) beside the animation components alone
        and the game's own code (the crowd's minds), measured at a fixed step so that a slow
        renderer adds no catch-up steps.
        Options:
          --counts A,B,C      crowd sizes (default 100,1000,10000)
          --seconds S         measuring time per run (default 4)
          --size WxH          window size (default 1280x720)
          --seed N            seed of the crowd's choices (default 1)
          --shaders DIR       read the shaders from DIR
          --help              this text
        """;

    public int[] Counts { get; private set; } = [100, 1000, 10_000];
    public float Seconds { get; private set; } = 4f;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int Seed { get; private set; } = 1;
    public string? Shaders { get; private set; }
    public bool Help { get; private set; }

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        var r = new OptionReader(args, "bench");
        // Help is settled before any option is read, so the result then carries the defaults and a
        // wrong option beside it is not reported.
        if (r.HelpAsked)
        {
            o.Help = true;
            return o;
        }
        while (r.Next(out string name))
        {
            switch (name)
            {
                case "--counts": o.Counts = ReadCounts(r); break;
                case "--seconds": o.Seconds = r.Float(0.1f, 600f); break;
                case "--size": (o.Width, o.Height) = r.Size(); break;
                case "--shaders": o.Shaders = r.Value(); break;
                case "--seed": o.Seed = r.Int(int.MinValue, int.MaxValue); break;
                default: throw r.Unknown();
            }
        }
        return o;
    }

    /// <summary>
    /// One bad entry rejects the whole list: "100,,5" fails on its empty middle entry. Spaces
    /// around a number are accepted, and order and duplicates are kept, so the bench runs sizes
    /// just as they were typed.
    /// </summary>
    private static int[] ReadCounts(OptionReader r)
    {
        string[] counts = r.Value().Split(',');
        return [.. counts.Select(c => int.TryParse(c, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= GameOptions.MOST_CHARACTERS
            ? n
            : throw new UsageException($"--counts takes crowd sizes from 1 to {GameOptions.MOST_CHARACTERS}, not '{c}'."))];
    }
}
