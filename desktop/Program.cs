namespace Zorv.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "bake")
        {
            foreach (string file in Baking.HumanoidBaker.Bake(args[1]))
            {
                Console.WriteLine(file);
            }
            return 0;
        }
        if (args.Length >= 3 && args[0] == "probe")
        {
            Probe.SilhouetteProbe.Run(Rendering.HumanoidAssets.DefaultRoot, args[1], args[2..]);
            return 0;
        }
        return 0;
    }
}
