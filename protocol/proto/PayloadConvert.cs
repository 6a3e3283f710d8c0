using System.Globalization;
using com.zorv.common;

namespace com.zorv.proto;

/// <summary>The conversion of payload values to the kinds their readers want. Integers convert when
/// in range, floating-point values round to the nearest integer (halves to even), booleans count as
/// 1 or 0, texts parse as decimal integers or "True"/"False"; what does not fit raises
/// <see cref="OverflowException"/>, <see cref="FormatException"/> or <see cref="InvalidCastException"/>.</summary>
public static class PayloadConvert
{
    private const NumberStyles INTEGER_TEXT =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static int ToInt32(object? value) => (int)ToInteger(value, int.MinValue, int.MaxValue, "int32");

    public static long ToInt64(object? value) => ToInteger(value, long.MinValue, long.MaxValue, "int64");

    public static byte ToByte(object? value) => (byte)ToInteger(value, byte.MinValue, byte.MaxValue, "uint8");

    public static bool ToBoolean(object? value)
    {
        switch (value)
        {
            case bool b: return b;
            case string text: return ParseBoolean(text);
            case sbyte v: return v != 0;
            case short v: return v != 0;
            case int v: return v != 0;
            case long v: return v != 0;
            case byte v: return v != 0;
            case ushort v: return v != 0;
            case uint v: return v != 0;
            case ulong v: return v != 0;
            case float f: return f != 0;
            case double d: return d != 0;
            case decimal m: return m != 0;
            default: throw CannotConvert(value, "bool");
        }
    }

    /// <summary>Texts as they are, numbers as invariant decimal text, booleans as "True"/"False",
    /// timestamps as the general invariant date-and-time text, null as null.</summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        string text => text,
        bool b => b ? "True" : "False",
        char c => c.ToString(),
        sbyte or short or int or long or byte or ushort or uint or ulong or float or double or decimal or DateTime =>
            ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture),
        _ => throw CannotConvert(value, "text"),
    };

    /// <summary>A map as the msgpack reader makes it, or null.</summary>
    public static Dictionary<object, object?>? ToMap(object? value) => value switch
    {
        null => null,
        Dictionary<object, object?> map => map,
        _ => throw CannotConvert(value, "map"),
    };

    private static long ToInteger(object? value, long min, long max, string target)
    {
        long result;
        switch (value)
        {
            case sbyte v: result = v; break;
            case short v: result = v; break;
            case int v: result = v; break;
            case long v: result = v; break;
            case byte v: result = v; break;
            case ushort v: result = v; break;
            case uint v: result = v; break;
            case ulong v:
                if (v > long.MaxValue)
                    throw OutOfRange(value, target);
                result = (long)v;
                break;
            case char c: result = c; break;
            case bool b: result = b ? 1 : 0; break;
            case float f: return RoundToInteger(f, min, max, value, target);
            case double d: return RoundToInteger(d, min, max, value, target);
            case decimal m:
                m = Math.Round(m, MidpointRounding.ToEven);
                if (m < min || m > max)
                    throw OutOfRange(value, target);
                return (long)m;
            case string text:
                result = ParseInteger(text);
                break;
            default: throw CannotConvert(value, target);
        }
        if (result < min || result > max)
            throw OutOfRange(value, target);
        return result;
    }

    // The platform's parser also takes trailing NUL characters; a decimal integer has none. Its own format error
    // quotes the whole text, which comes from the wire: this one quotes it as records do.
    private static long ParseInteger(string text)
    {
        if (text.Contains('\0'))
            throw new FormatException("Text \"" + WireText.Quote(text) + "\" is not a decimal integer.");
        try
        {
            return long.Parse(text, INTEGER_TEXT, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            throw new FormatException("The input string '" + WireText.Quote(text) + "' was not in a correct format.");
        }
    }

    private static long RoundToInteger(double value, long min, long max, object boxed, string target)
    {
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        // max + 1 is a power of two, exact as a double; NaN fails both tests.
        if (!(rounded >= min && rounded < (double)max + 1.0))
            throw OutOfRange(boxed, target);
        return (long)rounded;
    }

    private static bool ParseBoolean(string text)
    {
        ReadOnlySpan<char> trimmed = text.AsSpan().Trim();
        if (trimmed.Equals("True", StringComparison.OrdinalIgnoreCase))
            return true;
        if (trimmed.Equals("False", StringComparison.OrdinalIgnoreCase))
            return false;
        throw new FormatException("Text \"" + WireText.Quote(text) + "\" is not \"True\" or \"False\".");
    }

    private static OverflowException OutOfRange(object value, string target) =>
        new("Value " + WireText.Quote(ToText(value)) + " is out of the range of " + target + ".");

    private static InvalidCastException CannotConvert(object? value, string target) =>
        new("Cannot convert " + (value is null ? "null" : value.GetType().Name) + " to " + target + ".");
}
