using System.Globalization;

namespace Zorv.Bench.Common;

/// <summary>
/// The CPU figures of the cases, handed from the benchmark processes to the one that prints the summary
/// through a file that the host names in <see cref="VARIABLE"/> (the benchmark processes inherit it).
/// One line per benchmark process: the case's key, its least and mean CPU per operation in
/// nanoseconds (NaN when no window was long enough), the cores it kept busy, and the mean CPU per operation of the service it talks to (NaN
/// when there is none).
/// </summary>
internal static class CpuRecords
{
    public const string VARIABLE = "ZORV_BENCH_CPU_RECORDS";

    public readonly record struct Figures(double LeastNs, double MeanNs, double Cores, double ServiceNs);

    /// <summary>In the host: a fresh file for this run's records, unless a parent named one already.</summary>
    public static void Prepare()
    {
        if (Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 })
        {
            return;
        }
        string path = Path.Combine(Path.GetTempPath(), "zorv-bench-cpu-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tsv");
        File.WriteAllText(path, "");
        Environment.SetEnvironmentVariable(VARIABLE, path);
    }

    /// <summary>A case's key under its class: the method and, for a case with parameters, their values.</summary>
    public static string KeyOf(string method, IEnumerable<(string Name, object? Value)> parameters)
    {
        string values = string.Join(",", parameters.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        return values.Length == 0 ? method : method + "(" + values + ")";
    }

    public static void Add(string key, Figures figures)
    {
        string? path = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        File.AppendAllText(path, string.Create(CultureInfo.InvariantCulture,
            $"{key}\t{figures.LeastNs:R}\t{figures.MeanNs:R}\t{figures.Cores:R}\t{figures.ServiceNs:R}\n"));
    }

    /// <summary>The figures of a case over all its launches: the least of the least, the mean of the means.</summary>
    public static Figures? Find(string key)
    {
        string? path = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }
        double least = double.MaxValue;
        double mean = 0;
        double cores = 0;
        double service = 0;
        int launches = 0;
        foreach (string line in File.ReadLines(path))
        {
            string[] fields = line.Split('\t');
            if (fields.Length != 5 || fields[0] != key)
            {
                continue;
            }
            double windowLeast = double.Parse(fields[1], CultureInfo.InvariantCulture);
            if (!double.IsNaN(windowLeast))
            {
                least = Math.Min(least, windowLeast);
            }
            mean += double.Parse(fields[2], CultureInfo.InvariantCulture);
            cores += double.Parse(fields[3], CultureInfo.InvariantCulture);
            service += double.Parse(fields[4], CultureInfo.InvariantCulture);
            launches++;
        }
        return launches == 0 ? null : new Figures(least == double.MaxValue ? double.NaN : least, mean / launches, cores / launches, service / launches);
    }
}
