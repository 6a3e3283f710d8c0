/*
 * Turns single values into JSON text on the shared builder. Write picks a writer here by the
 * value's exact runtime type, which is why each can unbox with a plain cast. Numbers and
 * timestamps end in AppendFormatted, strings and member names in WriteQuoted, and neither changes
 * the nesting depth.
 */
using System.Globalization;

namespace com.zorv.common;

// Numbers, texts and timestamps, in one fixed form whatever the current culture.
public sealed partial class JsonStringify
{
    private static void SerializeBoolean(JsonStringify stringify, object value) =>
        stringify.sb.Append((bool)value ? "true" : "false");

    // All digits, the scale kept: 1.50 stays 1.50.
    private static void SerializeDecimal(JsonStringify stringify, object value) =>
        stringify.AppendFormatted((decimal)value, default);

    // At most 15 significant digits; Infinity, -Infinity and NaN as bare words.
    private static void SerializeDouble(JsonStringify stringify, object value) =>
        stringify.AppendFormatted((double)value, "G15");

    /// <summary>
    /// Formatted as a float, not widened: 0.1f gives 0.1, where the same value as a double would
    /// give 0.100000001490116.
    /// </summary>
    private static void SerializeFloat(JsonStringify stringify, object value) =>
        stringify.AppendFormatted((float)value, "G7");

    private static void SerializeInteger(JsonStringify stringify, object value)
    {
        // A boxed value unboxes only to its own type, so a direct cast of a boxed int to long
        // would throw.
        long integer = value switch
        {
            sbyte v => v,
            short v => v,
            int v => v,
            _ => (long)value,
        };
        stringify.AppendFormatted(integer, default);
    }

    private static void SerializeUInteger(JsonStringify stringify, object value)
    {
        // A char is written as its code, not as text: 'A' gives 65.
        ulong integer = value switch
        {
            byte v => v,
            char v => v,
            ushort v => v,
            uint v => v,
            _ => (ulong)value,
        };
        stringify.AppendUInteger(integer);
    }

    private static void SerializeString(JsonStringify stringify, object value) =>
        stringify.WriteQuoted((string)value);

    // The UTC time to the whole second, without a zone; a local time is converted first.
    private static void SerializeTimestamp(JsonStringify stringify, object value)
    {
        var time = (DateTime)value;
        // A time of unspecified kind is written as it stands, as if it were UTC.
        if (time.Kind == DateTimeKind.Local)
        {
            time = time.ToUniversalTime();
        }
        stringify.sb.Append('"');
        stringify.AppendFormatted(time, "yyyy-MM-dd HH:mm:ss");
        stringify.sb.Append('"');
    }

    private void WriteQuoted(string text)
    {
        sb.Append('"');
        JsonStringEscaper.Escape(sb, text);
        sb.Append('"');
    }

    private void AppendUInteger(ulong value) => AppendFormatted(value, default);

    private void AppendFormatted<T>(T value, ReadOnlySpan<char> format) where T : ISpanFormattable
    {
        // Room to spare: the longest form, a decimal with sign, point and 29 digits, takes 31
        // characters.
        Span<char> buffer = stackalloc char[64];
        value.TryFormat(buffer, out int written, format, CultureInfo.InvariantCulture);
        sb.Append(buffer[..written]);
    }
}
