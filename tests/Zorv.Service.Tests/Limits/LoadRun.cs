using System.Globalization;

namespace Zorv.Service.Tests.Limits;

/// <summary>
/// How long the load and fuzz tests of the service's limits run: a second (or the smallest round) in CI,
/// ZORV_SERVICE_LOAD_SECONDS for longer runs.
/// </summary>
internal static class LoadRun
{
    public static int Seconds { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("ZORV_SERVICE_LOAD_SECONDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s > 0
            ? s
            : 1;

    /// <summary>Rounds of work grow with the seconds asked for.</summary>
    public static int Scale => Seconds;

    public static TimeSpan Duration => TimeSpan.FromSeconds(Seconds);
}
