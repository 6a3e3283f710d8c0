using Zorv.Desktop.Host;

namespace Zorv.Desktop;

internal static class Program
{
    private static int Main(string[] args) => CommandRun.Run("The game", () => args switch
    {
        ["bake", .. var rest] => Bake(rest),
        _ => Game(GameOptions.Parse(args)),
    });

    private const string BAKE_USAGE = "Usage: Zorv.Desktop bake DIR    writes the baked humanoid (bone texture, clip table, mount tracks, asset) under the existing folder DIR";

    private static int Game(GameOptions options)
    {
        if (options.Help)
        {
            Console.WriteLine(GameOptions.USAGE);
            return 0;
        }
        return DesktopHost.RunGame(options);
    }

    private static int Bake(string[] args)
    {
        switch (args)
        {
            case ["--help" or "-h"]:
                Console.WriteLine(BAKE_USAGE);
                return 0;
            case [string folder] when !folder.StartsWith('-'):
                PathChecks.BakeFolder(folder);
                try
                {
                    foreach (string file in Baking.HumanoidBaker.Bake(folder))
                    {
                        Console.WriteLine(file);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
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
