namespace Zorv.Desktop;

internal static class Program
{
    private static void Main() => Console.WriteLine("Zorv desktop host: the demo scene is not built yet.");
}
