using System.Globalization;

namespace Zorv.Service.CommandLine;

/// <summary>One option of the service's program: its name, what its value is, what it sets and its default.</summary>
internal sealed class ServiceOption
{
    private readonly Action<ServiceSettings, string> set;
    private readonly Func<ServiceSettings, string> defaultOf;

    private ServiceOption(string name, string value, string text, Action<ServiceSettings, string> set, Func<ServiceSettings, string> defaultOf)
    {
        Name = name;
        Value = value;
        Text = text;
        this.set = set;
        this.defaultOf = defaultOf;
    }

    public string Name { get; }

    /// <summary>What the value is, as the help names it.</summary>
    public string Value { get; }

    public string Text { get; }

    /// <summary>The default, as the help shows it: read from fresh settings.</summary>
    public string Default => defaultOf(new ServiceSettings());

    /// <summary>Sets the value; a bad one raises <see cref="OptionException"/> naming this option.</summary>
    public void Set(ServiceSettings settings, string value) => set(settings, value);

    public static ServiceOption AnyText(string name, string value, string text, Action<ServiceSettings, string> set,
        Func<ServiceSettings, string> defaultOf) => new(name, value, text, set, defaultOf);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ServiceOption Number(string name, string value, string text, long min, long max,
        Action<ServiceSettings, long> set, Func<ServiceSettings, long> defaultOf) =>
        new(name, value, text, (settings, given) =>
        {
            if (!long.TryParse(given, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number)
                || number < min || number > max)
            {
                throw new OptionException(name + ": \"" + given + "\" is not a whole number from "
                    + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ".");
            }
            set(settings, number);
        }, settings => defaultOf(settings).ToString(CultureInfo.InvariantCulture));
}

/// <summary>A command line that the program cannot run with; the message says what is wrong with which option.</summary>
internal sealed class OptionException(string message) : Exception(message);
