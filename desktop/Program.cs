/*
 * Chooses a command by the first argument and turns its outcome into the process exit code. Bake,
 * probe and bench have words of their own; every other command line goes to the game's parser. The
 * commands report failure by throwing, and Main maps each kind of exception to a code and a
 * message on standard error. The signal registrations are made before the try, so they are still
 * in place while the finally block quits the engine.
 */
using Zorv.Desktop.Host;

namespace Zorv.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        AudioNoise.Silence();
        using IDisposable signals = StopRequest.Listen();
        try
        {
            // The arms are tried in order. The probe arm with --shaders must precede the plain
            // one, which would otherwise take --shaders and its folder as cases. A probe without
            // cases matches neither and falls through to the game's parser.
            int code = args switch
            {
                ["bake", .. var rest] => Bake(rest),
                ["probe", string outDir, "--shaders", string shaders, .. var cases] when cases.Length > 0 => Probe.SilhouetteProbe.Run(outDir, shaders, cases),
                ["probe", string outDir, .. var cases] when cases.Length > 0 => Probe.SilhouetteProbe.Run(outDir, null, cases),
                ["bench", .. var rest] => Bench(BenchOptions.Parse(rest)),
                _ => Game(GameOptions.Parse(args)),
            };
            // Stopped by a signal, the run ends as shells expect of one: 128 and the signal's number.
            return StopRequest.Requested ? StopRequest.ExitCode : code;
        }
        catch (UsageException e)
        {
            // One line of what was wrong, and where to look for the rest.
            Console.Error.WriteLine(e.Message + " See --help.");
            return 2;
        }
        catch (PathException e)
        {
            Console.Error.WriteLine(e.Message);
            return 6;
        }
        catch (Rendering.ShaderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (Rendering.WindowException e)
        {
            Console.Error.WriteLine(e.Message);
            return 5;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or System.Text.Json.JsonException)
        {
            // Missing or broken baked data: nothing to draw.
            Console.Error.WriteLine(e.Message);
            return 4;
        }
        catch (Exception e)
        {
            // An error of no expected kind is printed whole, with its type and stack trace, where
            // the handlers above print only the message.
            Console.Error.WriteLine("The game stopped on an error: " + e);
            return 1;
        }
        finally
        {
            // Whatever ended the run, the application quits: what listens for it (the client engine) closes.
            Engine.Engine.Current.Quit();
        }
    }

    private const string BAKE_USAGE = "Usage: Zorv.Desktop bake DIR    writes the baked humanoid (bone texture, clip table, mount tracks, asset) under the existing folder DIR";

    private static int Game(GameOptions options)
    {
        // Answered before RunGame, so help needs neither a display nor valid paths.
        if (options.Help)
        {
            Console.WriteLine(GameOptions.USAGE);
            return 0;
        }
        return DesktopHost.RunGame(options);
    }

    private static int Bench(BenchOptions options)
    {
        if (options.Help)
        {
            Console.WriteLine(BenchOptions.USAGE);
            return 0;
        }
        return Zorv.Desktop.Bench.FpsBench.Run(options);
    }

    private static int Bake(string[] args)
    {
        switch (args)
        {
            case ["--help" or "-h"]:
                Console.WriteLine(BAKE_USAGE);
                return 0;
            // A single argument that starts with a dash is not taken as a folder; it drops to the
            // default case and is refused as an option.
            case [string folder] when !folder.StartsWith('-'):
                PathChecks.BakeFolder(folder);
                try
                {
                    // The loop stays inside the try, so a failure while the files are being
                    // enumerated is caught as well; names printed before it remain on the output.
                    foreach (string file in Baking.HumanoidBaker.Bake(folder))
                    {
                        Console.WriteLine(file);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Rethrown as PathException so that a write failure ends with code 6. Left
                    // alone, a FileNotFoundException would reach Main's handler for broken baked
                    // data and give 4, and other I/O errors would give 1.
                    throw new PathException($"Cannot bake into '{folder}': {e.Message}");
                }
                return 0;
            case []:
                throw new UsageException("bake needs the folder to write into: Zorv.Desktop bake DIR.");
            default:
                throw new UsageException($"bake takes one folder and no options, not '{string.Join(' ', args)}'.");
        }
    }
}
