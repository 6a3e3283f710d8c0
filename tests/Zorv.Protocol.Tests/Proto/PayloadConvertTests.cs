/*
 * Runs one table of stored payload values through the converters of PayloadConvert and checks the
 * result or the exception. A row holds a stored value, a target name and what is expected; Convert
 * picks the converter by that name, and the test recognises an expected failure by its being an
 * exception type. The failures follow a pattern: InvalidCastException for a kind that does not
 * convert to the target, OverflowException for a number out of range, FormatException for text
 * that cannot be read.
 */
using com.zorv.proto;

namespace Zorv.Protocol.Tests.Proto;

/// <summary>
/// Fractions are rounded before the range is checked, with halves going to the even neighbour:
/// 255.4 becomes 255 and fits a byte, 255.5 becomes 256 and overflows, and -0.5 becomes 0. The
/// double literal 9223372036854775807.0 is really 2^63, one past long.MaxValue, so it overflows,
/// while -2^63 is exact and fits.
/// </summary>
public class PayloadConvertTests
{
    /// <summary>
    /// ToMap accepts this type, with object keys and nullable object values, but refuses a
    /// Dictionary&lt;string, string&gt; even when it is empty. The same instance serves as stored
    /// value and expected result in its row.
    /// </summary>
    private static readonly Dictionary<object, object?> aMap = new() { ["k"] = 1 };

    /// <summary>
    /// The arms have no common type, so each result is boxed as what its converter returned, and a
    /// byte stays a byte for the type check in the test. An unknown target throws
    /// ArgumentOutOfRangeException, which no row expects, so a misspelt target fails its row.
    /// </summary>
    private static object? Convert(object? stored, string target) => target switch
    {
        "int32" => PayloadConvert.ToInt32(stored),
        "int64" => PayloadConvert.ToInt64(stored),
        "uint8" => PayloadConvert.ToByte(stored),
        "bool" => PayloadConvert.ToBoolean(stored),
        "text" => PayloadConvert.ToText(stored),
        "map" => PayloadConvert.ToMap(stored),
        _ => throw new ArgumentOutOfRangeException(nameof(target)),
    };

    // Stored value, target kind, expected result or the exception kind.
    public static TheoryData<object?, string, object?> Table => new()
    {
        // Integers of any kind: taken when in range.
        { (sbyte)-1, "int32", -1 },
        { (byte)255, "uint8", (byte)255 },
        { (ushort)20003, "int32", 20003 },
        { (uint)int.MaxValue + 1, "int32", typeof(OverflowException) },
        { (uint)int.MaxValue + 1, "int64", 2147483648L },
        { long.MinValue, "int64", long.MinValue },
        { long.MinValue, "int32", typeof(OverflowException) },
        { ulong.MaxValue, "int64", typeof(OverflowException) },
        { (ulong)long.MaxValue, "int64", long.MaxValue },
        { (sbyte)-1, "uint8", typeof(OverflowException) },
        { 256, "uint8", typeof(OverflowException) },
        { 0, "bool", false },
        { 2L, "bool", true },
        { ulong.MaxValue, "bool", true },
        { (short)-12, "bool", true },
        { -12L, "text", "-12" },
        { ulong.MaxValue, "text", "18446744073709551615" },
        { 5, "map", typeof(InvalidCastException) },
        // char: its code.
        { 'A', "int32", 65 },
        { '\u20AC', "uint8", typeof(OverflowException) },
        { 'A', "bool", typeof(InvalidCastException) },
        { 'A', "text", "A" },
        { 'A', "map", typeof(InvalidCastException) },
        // Floating-point: nearest integer, halves to even.
        { 2.5, "int32", 2 },
        { 3.5, "int32", 4 },
        { -2.5, "int32", -2 },
        { 2.6f, "int64", 3L },
        { 255.4, "uint8", (byte)255 },
        { 255.5, "uint8", typeof(OverflowException) },
        { -0.5, "uint8", (byte)0 },
        { 2147483647.4, "int32", int.MaxValue },
        { 2147483647.5, "int32", typeof(OverflowException) },
        { 9223372036854775807.0, "int64", typeof(OverflowException) },
        { -9223372036854775808.0, "int64", long.MinValue },
        { double.NaN, "int32", typeof(OverflowException) },
        { double.PositiveInfinity, "int64", typeof(OverflowException) },
        { float.NegativeInfinity, "uint8", typeof(OverflowException) },
        { 0.0, "bool", false },
        { 0.1f, "bool", true },
        { 1.5, "text", "1.5" },
        { 1e21, "text", "1E+21" },
        { 0.1f, "text", "0.1" },
        { 1.5, "map", typeof(InvalidCastException) },
        { 2.5m, "int32", 2 },
        { 3.5m, "int64", 4L },
        { 300.2m, "uint8", typeof(OverflowException) },
        { 79228162514264337593543950335m, "int64", typeof(OverflowException) },
        { 0m, "bool", false },
        { 1.25m, "text", "1.25" },
        // bool: 1 or 0.
        { true, "int32", 1 },
        { false, "uint8", (byte)0 },
        { true, "bool", true },
        { true, "text", "True" },
        { false, "text", "False" },
        { true, "map", typeof(InvalidCastException) },
        // text: a decimal integer with optional sign and white space; "True"/"False" in any case.
        { "20003", "int32", 20003 },
        { " 200 ", "uint8", (byte)200 },
        { "+7", "int64", 7L },
        { "\t-7\n", "int32", -7 },
        { "-0", "uint8", (byte)0 },
        { "256", "uint8", typeof(OverflowException) },
        { "-1", "uint8", typeof(OverflowException) },
        { "2147483648", "int32", typeof(OverflowException) },
        { "99999999999999999999", "int64", typeof(OverflowException) },
        { "1.5", "int32", typeof(FormatException) },
        { "1 2", "int32", typeof(FormatException) },
        { "0x10", "int32", typeof(FormatException) },
        { "", "int64", typeof(FormatException) },
        { "- 1", "int32", typeof(FormatException) },
        { "5\0", "int32", typeof(FormatException) },
        { "5\0\0", "int64", typeof(FormatException) },
        { "\u00A05", "int32", typeof(FormatException) },
        { "TRUE", "bool", true },
        { " false ", "bool", false },
        { "1", "bool", typeof(FormatException) },
        { "yes", "bool", typeof(FormatException) },
        { "abc", "text", "abc" },
        { "abc", "map", typeof(InvalidCastException) },
        // null.
        { null, "int32", typeof(InvalidCastException) },
        { null, "int64", typeof(InvalidCastException) },
        { null, "uint8", typeof(InvalidCastException) },
        { null, "bool", typeof(InvalidCastException) },
        { null, "text", null },
        { null, "map", null },
        // timestamp: only text.
        { new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), "int64", typeof(InvalidCastException) },
        { new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), "bool", typeof(InvalidCastException) },
        { new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), "text", "01/02/2024 03:04:05" },
        { new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), "map", typeof(InvalidCastException) },
        // bytes, list: nothing.
        { new byte[] { 1 }, "int32", typeof(InvalidCastException) },
        { new byte[] { 1 }, "bool", typeof(InvalidCastException) },
        { new byte[] { 1 }, "text", typeof(InvalidCastException) },
        { new byte[] { 1 }, "map", typeof(InvalidCastException) },
        { new List<object?> { 1 }, "int64", typeof(InvalidCastException) },
        { new List<object?> { 1 }, "bool", typeof(InvalidCastException) },
        { new List<object?> { 1 }, "text", typeof(InvalidCastException) },
        { new List<object?> { 1 }, "map", typeof(InvalidCastException) },
        // map: only itself, and only the reader's kind of map.
        { aMap, "uint8", typeof(InvalidCastException) },
        { aMap, "bool", typeof(InvalidCastException) },
        { aMap, "text", typeof(InvalidCastException) },
        { aMap, "map", aMap },
        { new Dictionary<string, string>(), "map", typeof(InvalidCastException) },
        // Kinds outside the payload's.
        { new object(), "int32", typeof(InvalidCastException) },
        { DayOfWeek.Monday, "int32", typeof(InvalidCastException) },
        { new object(), "text", typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Converts_as_the_table_says(object? stored, string target, object? expected)
    {
        // A Type in the last column marks an expected failure only when it derives from Exception;
        // anything else is compared as a value.
        if (expected is Type error && typeof(Exception).IsAssignableFrom(error))
        {
            Exception thrown = Assert.ThrowsAny<Exception>(() => Convert(stored, target));
            // The exception type is known only at run time, so ThrowsAny first accepts any kind
            // and IsType then demands exactly that class. A subclass of the expected exception
            // fails the row.
            Assert.IsType(error, thrown);
            return;
        }
        // A stored null comes back as null for text and map but is an InvalidCastException for the
        // number and bool targets, where .NET's Convert.ToInt32 would turn a null object into 0.
        object? result = Convert(stored, target);
        Assert.Equal(expected, result);
        // The runtime type must match too, so an int 255 does not pass for (byte)255. When null is
        // expected, both sides are null and the check holds.
        Assert.Equal(expected?.GetType(), result?.GetType());
    }
}
