/*
 * Turns the argument list into a Parsed that carries one of three outcomes: settings, a wish for
 * help, or an error text. Parse reads the list as name and value pairs, finds each name in
 * ServiceOptions.All and lets that option write into one ServiceSettings; an OptionException from
 * any step becomes the error text. Help renders the same table, so an option added there is both
 * parsed and listed.
 */
using System.Text;

namespace Zorv.Service.CommandLine;

/// <summary>Reads the service program's arguments into settings, or says which option is wrong; and writes the help.</summary>
internal static class ServiceCommandLine
{
    private const string HELP = "--help";

    /// <summary>The settings the arguments give; help when "--help" is among them; else the error of the first bad option.</summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Looked for before any pair is read, so help wins over a bad option, and even "--tokens
        // -h" asks for help.
        if (args.Contains(HELP) || args.Contains("-h"))
        {
            return new Parsed(null, true, null);
        }
        var settings = new ServiceSettings();
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                var option = ServiceOptions.All.FirstOrDefault(o => o.Name == args[i])
                    ?? throw new OptionException("unknown option " + args[i]);
                if (i + 1 == args.Count)
                {
                    throw new OptionException(option.Name + " needs a value (" + option.Value + ").");
                }
                // Steps onto the value, and the loop's own step then reaches the next name; an
                // option given twice keeps its last value.
                option.Set(settings, args[++i]);
            }
        }
        catch (OptionException e)
        {
            return new Parsed(null, false, e.Message);
        }
        return new Parsed(settings, false, null);
    }

    public static string Help()
    {
        var text = new StringBuilder();
        text.AppendLine("The local messaging service: a gate and a file gate over in-memory state.");
        text.AppendLine();
        text.AppendLine("usage: dotnet run -c Release --project service -- [OPTION VALUE]...");
        text.AppendLine();
        var names = ServiceOptions.All.Select(o => o.Name + " " + o.Value).Append(HELP).ToArray();
        // The longest left column plus two spaces, so the texts line up.
        int width = names.Max(name => name.Length) + 2;
        foreach (var option in ServiceOptions.All)
        {
            text.Append("  ").Append((option.Name + " " + option.Value).PadRight(width))
                .Append(option.Text).Append(" (default ").Append(option.Default).AppendLine(")");
        }
        text.Append("  ").Append(HELP.PadRight(width)).AppendLine("prints this and exits");
        return text.ToString();
    }

    internal sealed record Parsed(ServiceSettings? Settings, bool Help, string? Error);
}
