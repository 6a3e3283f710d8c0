/*
 * Turns the game's argument array into one settings object that only Parse fills in. Parse pulls
 * names and values through an OptionReader, offers a name it does not list to the talk options,
 * and settles the rules that span several options once all are read. The property initializers are
 * the defaults, so an absent option keeps its default and a repeated one takes the last value. Bad
 * input throws UsageException, which Program turns into exit code 2. Paths stay plain text here;
 * DesktopHost.RunGame checks them before it opens a window.
 */
using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Host;

/// <summary>The command line of the game.</summary>
internal sealed class GameOptions
{
    /// <summary>The most characters a crowd may have: what a frame of our own work can carry.</summary>
    public const int MOST_CHARACTERS = 20_000;

    /// <summary>
    /// The limits and defaults in this text are typed by hand: a change to MOST_CHARACTERS or to a
    /// property initializer needs the same change here. The talk options' own help takes the place
    /// of {TALK} when the class is initialized.
    /// </summary>
    public static readonly string USAGE = """
        Usage: Zorv.Desktop [options]            the crowd in a window
               Zorv.Desktop bake DIR             writes the baked humanoid under the folder DIR
        Options:
          --characters N      characters in the crowd, 1 to 20000 (default 300)
          --skinning gpu|cpu  where the characters are skinned (default gpu)
          --frames N          render N frames, then exit
          --screenshot FILE   save the last frame as a PNG file (FILE ends in .png; with --frames,
                              120 frames if not given); its folder must exist
          --step SECONDS      fixed frame duration in place of real time (repeatable pictures)
          --size WxH          window size (default 1280x720)
          --seed N            seed of the crowd's choices (default 1)
          --shaders DIR       read the shaders from DIR (default: Resources/Shaders beside the program)
        {TALK}
          --help              this text
        Exit codes: 0 done, 2 bad command line, 3 shader error, 4 missing or broken baked data,
        5 no window, 6 a file or folder that cannot be used, 7 a script that did not get what it waited for,
        1 any other error, 130 or 143 ended by SIGINT or SIGTERM.
        Without a display, run it under xvfb-run -a. The frame-rate bench is a program of its own, beside the
        game: dotnet run -c Release --project tools -- bench --help.
        """.Replace("{TALK}", global::Zorv.Desktop.Talk.TalkOptions.USAGE, StringComparison.Ordinal);

    public int Characters { get; private set; } = 300;
    public SkinningMode Skinning { get; private set; } = SkinningMode.Gpu;
    /// <summary>
    /// Zero means no limit and comes only from leaving --frames out, since the option itself
    /// accepts 1 or more. With no script either, DesktopHost runs an interactive window with vsync.
    /// </summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public float? Step { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int Seed { get; private set; } = 1;
    public string? Shaders { get; private set; }
    public bool Help { get; private set; }
    public Talk.TalkOptions Talk { get; } = new();

    /// <summary>Reads the options; a bad one throws <see cref="UsageException"/> with what was wrong.</summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        var r = new OptionReader(args, "the game");
        // Help wins before any option is read, so a mistake elsewhere on the line goes unreported
        // and the other properties keep their defaults.
        if (r.HelpAsked)
        {
            o.Help = true;
            return o;
        }
        // Each case must take its value from the reader; one left behind would be read as the next
        // option's name.
        while (r.Next(out string name))
        {
            switch (name)
            {
                case "--characters": o.Characters = r.Int(1, MOST_CHARACTERS); break;
                case "--skinning": o.Skinning = ReadSkinning(r.Value()); break;
                case "--frames": o.Frames = r.Int(1, int.MaxValue); break;
                case "--screenshot": o.Screenshot = ReadScreenshot(r.Value()); break;
                case "--step": o.Step = r.Float(0.0001f, 1f); break;
                case "--size": (o.Width, o.Height) = r.Size(); break;
                case "--shaders": o.Shaders = r.Value(); break;
                case "--seed": o.Seed = r.Int(int.MinValue, int.MaxValue); break;
                default:
                    // The talk options get the reader itself, so they can take values from the
                    // same position. False means that the name is not theirs either.
                    if (!o.Talk.Read(name, r))
                    {
                        throw r.Unknown();
                    }
                    break;
            }
        }
        o.Talk.Check();
        // Waits until the loop is over because options come in any order. --screenshot a.png alone
        // gives 120 frames and with --frames 10 it gives 10; with a script Frames stays 0, and the
        // frame on which the script is done is the one saved.
        if (o.Screenshot is not null && o.Frames == 0 && o.Talk.Script is null)
        {
            o.Frames = 120;
        }
        return o;
    }

    private static SkinningMode ReadSkinning(string value) => value switch
    {
        "gpu" => SkinningMode.Gpu,
        "cpu" => SkinningMode.Cpu,
        _ => throw new UsageException($"--skinning takes gpu or cpu, not '{value}'."),
    };

    /// <summary>
    /// Case does not matter, so shot.PNG passes; a name without an extension is refused.
    /// </summary>
    private static string ReadScreenshot(string path) =>
        Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase)
            ? path
            : throw new UsageException($"--screenshot writes PNG: the file name must end in .png, not '{path}'.");
}
