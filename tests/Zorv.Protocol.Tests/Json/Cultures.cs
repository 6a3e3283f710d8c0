using System.Globalization;

namespace Zorv.Protocol.Tests.JsonCodec;

/// <summary>Current cultures that write numbers, signs and dates otherwise than the invariant one.</summary>
internal static class Cultures
{
    // de-DE: decimal comma; sv-SE: U+2212 as the minus sign; tr-TR: I lowercases to a dotless i;
    // th-TH: Buddhist calendar; ar-SA: Islamic calendar; "odd": a made-up one with ~ as the minus sign.
    public static TheoryData<string> Names => new() { "de-DE", "sv-SE", "tr-TR", "th-TH", "ar-SA", "odd" };

    /// <summary>Runs the action with the named culture as the current one.</summary>
    public static void Run(string name, Action action)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = name == "odd" ? Odd() : CultureInfo.GetCultureInfo(name);
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    private static CultureInfo Odd()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NegativeSign = "~";
        culture.NumberFormat.PositiveInfinitySymbol = "oo";
        culture.DateTimeFormat.DateSeparator = "/";
        culture.DateTimeFormat.TimeSeparator = ".";
        return culture;
    }
}
