namespace Zorv.Desktop.Host;

/// <summary>
/// Runs one command of a program on the game's renderer (the game, its tools): what stopped it is one line on
/// standard error and the exit code that names it, and whatever ended the run, the application quits.
/// </summary>
internal static class CommandRun
{
    /// <param name="program">what the last resort's line names as stopped: "The game", a tool</param>
    public static int Run(string program, Func<int> command)
    {
        AudioNoise.Silence();
        using IDisposable signals = StopRequest.Listen();
        try
        {
            int code = command();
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
            Console.Error.WriteLine(program + " stopped on an error: " + e);
            return 1;
        }
        finally
        {
            // Whatever ended the run, the application quits: what listens for it (the client engine) closes.
            Engine.Engine.Current.Quit();
        }
    }
}
