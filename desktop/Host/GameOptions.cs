using System.Globalization;
using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Host;

/// <summary>The command line of the game.</summary>
internal sealed class GameOptions
{
    public const string USAGE = """
        Usage: Zorv.Desktop [options]            the crowd in a window
               Zorv.Desktop bench [options]      frames per second, GPU- against CPU-skinned
               Zorv.Desktop bake DIR             writes the baked humanoid under DIR
               Zorv.Desktop probe DIR CASE...    silhouettes of single poses (for the pixel test)
        Options:
          --characters N      characters in the crowd (default 300)
          --skinning gpu|cpu  where the characters are skinned (default gpu)
          --frames N          render N frames, then exit
          --screenshot FILE   save the last frame as PNG (with --frames; 120 frames if not given)
          --step SECONDS      fixed frame duration in place of real time (repeatable pictures)
          --size WxH          window size (default 1280x720)
          --seed N            seed of the crowd's choices (default 1)
          --shaders DIR       read the shaders from DIR (default: Resources/Shaders beside the program)
          --counts A,B,C      bench: crowd sizes (default 100,1000,5000)
          --seconds S         bench: measuring time per run (default 4)
        Without a display, run it under xvfb-run -a.
        """;

    public int Characters { get; private set; } = 300;
    public SkinningMode Skinning { get; private set; } = SkinningMode.Gpu;
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public float? Step { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int Seed { get; private set; } = 1;
    public string? Shaders { get; private set; }
    public int[] Counts { get; private set; } = [100, 1000, 5000];
    public float Seconds { get; private set; } = 4f;

    /// <summary>Reads the options; a bad one throws <see cref="UsageException"/> with what was wrong.</summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"The option {name} needs a value.");
            switch (name)
            {
                case "--characters": o.Characters = Int(name, Value(), 1, 100_000); break;
                case "--skinning": o.Skinning = Value() switch
                {
                    "gpu" => SkinningMode.Gpu,
                    "cpu" => SkinningMode.Cpu,
                    string v => throw new UsageException($"--skinning takes gpu or cpu, not '{v}'."),
                };
                    break;
                case "--frames": o.Frames = Int(name, Value(), 1, int.MaxValue); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--step": o.Step = Float(name, Value(), 0.0001f, 1f); break;
                case "--size":
                    string[] wh = Value().Split('x');
                    if (wh.Length != 2)
                    {
                        throw new UsageException("--size takes WIDTHxHEIGHT, for example 1280x720.");
                    }
                    o.Width = Int(name, wh[0], 64, 8192);
                    o.Height = Int(name, wh[1], 64, 8192);
                    break;
                case "--shaders": o.Shaders = Value(); break;
                case "--seed": o.Seed = Int(name, Value(), int.MinValue, int.MaxValue); break;
                case "--counts": o.Counts = [.. Value().Split(',').Select(c => Int(name, c, 1, 100_000))]; break;
                case "--seconds": o.Seconds = Float(name, Value(), 0.1f, 600f); break;
                default: throw new UsageException($"Unknown option '{name}'.");
            }
        }
        if (o.Screenshot is not null && o.Frames == 0)
        {
            o.Frames = 120;
        }
        return o;
    }

    private static int Int(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new UsageException($"{name} takes a whole number from {min} to {max}, not '{text}'.");

    private static float Float(string name, string text, float min, float max) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max
            ? v
            : throw new UsageException($"{name} takes a number from {min} to {max}, not '{text}'.");
}
