/*
 * Runs load scenarios by name and prints the lines each one yields. Run looks the names up in a
 * table of LoadScenarios calls, in the order given, and takes the whole table when no name is
 * given.
 */
namespace Zorv.Bench.ServiceLoad;

/// <summary>
/// Prints what hostile clients make the local service hold, scenario by scenario, on loopback:
/// dotnet run -c Release --project bench -- --service-load [slowloris|idle|strangers|users|history|filetoken|tokens]...
/// </summary>
internal static class ServiceLoadProgram
{
    public const string ARGUMENT = "--service-load";

    public static void Run(string[] scenarios)
    {
        // Ordinal comparison makes names case-sensitive: "idle" is found, "Idle" is not.
        var all = new Dictionary<string, Func<IEnumerable<string>>>(StringComparer.Ordinal)
        {
            ["slowloris"] = () => LoadScenarios.Slowloris(15),
            ["idle"] = LoadScenarios.Idle,
            ["strangers"] = () => LoadScenarios.UnreadStrangers(10),
            ["users"] = () => LoadScenarios.UnreadUsers(10),
            ["history"] = LoadScenarios.History,
            ["filetoken"] = LoadScenarios.FileTokens,
            ["tokens"] = () => LoadScenarios.WrongTokens(10),
        };
        foreach (string name in scenarios.Length == 0 ? [.. all.Keys] : scenarios)
        {
            // Names are checked one at a time, so for "idle nope users" the idle scenario has
            // already run when "nope" ends the loop, and users does not start.
            if (!all.TryGetValue(name, out var scenario))
            {
                Console.Error.WriteLine("unknown scenario " + name + "; known: " + string.Join(", ", all.Keys));
                return;
            }
            foreach (string line in scenario())
            {
                Console.WriteLine(line);
            }
        }
    }
}
