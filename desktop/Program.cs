using Zorv.Desktop.Host;

namespace Zorv.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        using IDisposable signals = StopRequest.Listen();
        try
        {
            return args switch
            {
                ["bake", string folder] => Bake(folder),
                ["probe", string outDir, "--shaders", string shaders, .. var cases] when cases.Length > 0 => Probe.SilhouetteProbe.Run(outDir, shaders, cases),
                ["probe", string outDir, .. var cases] when cases.Length > 0 => Probe.SilhouetteProbe.Run(outDir, null, cases),
                ["bench", .. var rest] => Bench.FpsBench.Run(GameOptions.Parse(rest)),
                ["--help" or "-h"] => Usage(0),
                _ => DesktopHost.RunGame(GameOptions.Parse(args)),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return Usage(2);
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
            Console.Error.WriteLine("The game stopped on an error: " + e);
            return 1;
        }
        finally
        {
            // Whatever ended the run, the application quits: what listens for it (the client engine) closes.
            Engine.Engine.Current.Quit();
        }
    }

    private static int Bake(string folder)
    {
        foreach (string file in Baking.HumanoidBaker.Bake(folder))
        {
            Console.WriteLine(file);
        }
        return 0;
    }

    private static int Usage(int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine(GameOptions.USAGE);
        return code;
    }
}
