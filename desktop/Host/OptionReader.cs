/*
 * Moves a single position through the arguments: Next steps onto a name, and Value, or a typed
 * reader built on it, steps onto that option's value. The caller therefore alternates the two, and
 * the name from the last Next is kept for the error messages. Values that are missing, malformed
 * or out of range throw UsageException.
 */
using System.Globalization;

namespace Zorv.Desktop.Host;

/// <summary>Walks one command's options: names, their values and the checks that every command shares.</summary>
internal sealed class OptionReader(string[] args, string command)
{
    /// <summary>
    /// Starts before the first argument because Next advances before it reads.
    /// </summary>
    private int at = -1;
    private string name = "";

    /// <summary>Whether --help or -h stands anywhere among the options.</summary>
    public bool HelpAsked => args.Any(a => a is "--help" or "-h");

    public bool Next(out string option)
    {
        at++;
        option = name = at < args.Length ? args[at] : "";
        return at < args.Length;
    }

    /// <summary>
    /// The next argument is taken as it stands, even with a leading dash, which is what lets --seed
    /// -5 work.
    /// </summary>
    public string Value() => at + 1 < args.Length ? args[++at] : throw new UsageException($"The option {name} needs a value.");

    public int Int(int min, int max) => Int(Value(), min, max);

    public float Float(float min, float max)
    {
        string text = Value();
        // Both bounds are inclusive, and NaN fails the comparisons, so it is refused too.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max
            ? v
            : throw new UsageException($"{name} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
    }

    public (int Width, int Height) Size()
    {
        // Only a lower-case x separates: 1280x720 gives two parts, while 1280X720 stays whole and
        // is refused.
        string[] wh = Value().Split('x');
        return wh.Length == 2
            ? (Int(wh[0], 64, 8192), Int(wh[1], 64, 8192))
            : throw new UsageException($"{name} takes WIDTHxHEIGHT, for example 1280x720.");
    }

    public UsageException Unknown() => new($"Unknown option '{name}' for {command}.");

    private int Int(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new UsageException($"{name} takes a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
}
