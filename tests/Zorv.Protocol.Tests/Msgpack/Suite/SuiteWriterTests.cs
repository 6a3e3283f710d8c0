/*
 * Runs MsgPacker over the suite's values, each in every .NET type listed here that can hold it,
 * and compares the bytes as hex text. KindsHolding names the types for a value, Values makes one
 * theory row per name, and Build creates the object for that row, so both must use the same names.
 * SuiteExceptions replaces the expected bytes where the writer departs from the suite. The two
 * facts keep that table in step with the suite and with KindsHolding.
 */
using System.Numerics;
using com.zorv.msgpack;

namespace Zorv.Protocol.Tests.Msgpack.Suite;

/// <summary>Our writer writes the suite's shortest encoding of each value, from every kind of value
/// that holds it, except where the exception table says otherwise.</summary>
public sealed class SuiteWriterTests
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static TheoryData<string, string, string> Values()
    {
        TheoryData<string, string, string> data = [];
        foreach (SuiteCase suiteCase in SuiteData.All)
        {
            // A value that no kind holds adds no row, so the theory skips it silently; the first
            // fact below accounts for those values.
            foreach (string kind in KindsHolding(suiteCase.Value))
                data.Add(suiteCase.File, suiteCase.Label, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Writes_the_shortest_encoding(string file, string label, string kind)
    {
        SuiteCase suiteCase = SuiteData.Find(file, label);
        WriteOutcome? exception = SuiteExceptions.ForWriting(suiteCase, kind)?.Outcome;
        string expected = exception is WritesAs writesAs ? writesAs.Hex : suiteCase.Encodings[0];

        object? value = Build(suiteCase.Value, kind);
        // Guards against Build boxing a widened number, which would test the wrong kind unnoticed.
        // Collections are left out because a type name such as List`1 differs from its kind name.
        if (value is not null and not System.Collections.ICollection)
            Assert.Equal(kind, value.GetType().Name);

        Assert.Equal(expected, Hex(MsgPacker.ToBytes(value)));
        // 81 A1 76: the map "v" -> value, as a payload carries it.
        Assert.Equal("81-a1-76-" + expected, Hex(MsgPacker.ToBytes(new Dictionary<object, object?> { ["v"] = value })));
    }

    [Fact]
    public void The_values_no_payload_value_holds_are_exactly_those_named_in_the_table()
    {
        string[] unwritable = SuiteData.All.Where(c => !KindsHolding(c.Value).Any()).Select(c => c.File + " " + c.Label).ToArray();
        string[] named = SuiteExceptions.Writer.Where(w => w.Outcome is NotWritable).Select(w => w.File + " " + w.Value).ToArray();
        // Both sides are sorted, so order is ignored, but a value named twice in the table still
        // fails.
        Assert.Equal(named.Order(), unwritable.Order());
    }

    [Fact]
    public void Every_writer_exception_names_a_suite_value_and_a_kind_that_holds_it()
    {
        foreach (WriterException exception in SuiteExceptions.Writer)
        {
            SuiteCase suiteCase = SuiteData.Find(exception.File, exception.Value);
            // The theory looks up only kinds from KindsHolding, so an entry with another kind
            // would never take effect. Find already throws for a label the suite lacks.
            Assert.True(exception.Kind == "*" || KindsHolding(suiteCase.Value).Contains(exception.Kind), $"{exception} names no such kind");
        }
    }

    /// <summary>Names of the kinds of payload value that hold a suite value exactly.</summary>
    private static IEnumerable<string> KindsHolding(object? value)
    {
        switch (value)
        {
            case null:
                return ["Null"];
            case bool:
                return [nameof(Boolean)];
            case byte[]:
                return ["Byte[]"];
            case string:
                return [nameof(String)];
            case BigInteger n:
                // 200 is held by every integer kind but SByte; -1 only by the four signed ones.
                return integerKinds.Where(k => k.Value.Min <= n && n <= k.Value.Max).Select(k => k.Key);
            case double d:
                // 0.5 survives the trip through float and yields both kinds; 0.1 comes back
                // changed and yields Double alone.
                return (double)(float)d == d ? [nameof(Double), nameof(Single)] : [nameof(Double)];
            case List<object?>:
                return ["List", "Object[]"];
            case SuiteMap:
                return ["Map"];
            case SuiteTimestamp stamp:
                return InDateTimeRange(stamp) ? [nameof(DateTime)] : [];
            case SuiteExt:
                return [];
            default:
                throw new InvalidOperationException("Unknown suite value " + value);
        }
    }

    /// <summary>
    /// Entry order matters: Element takes the first match, so inside a list 1 is built as SByte and
    /// 200 as Int16.
    /// </summary>
    private static readonly Dictionary<string, (BigInteger Min, BigInteger Max)> integerKinds = new()
    {
        [nameof(SByte)] = (sbyte.MinValue, sbyte.MaxValue),
        [nameof(Int16)] = (short.MinValue, short.MaxValue),
        [nameof(Int32)] = (int.MinValue, int.MaxValue),
        [nameof(Int64)] = (long.MinValue, long.MaxValue),
        [nameof(Byte)] = (byte.MinValue, byte.MaxValue),
        [nameof(UInt16)] = (ushort.MinValue, ushort.MaxValue),
        [nameof(UInt32)] = (uint.MinValue, uint.MaxValue),
        [nameof(UInt64)] = (ulong.MinValue, ulong.MaxValue),
        [nameof(Char)] = (char.MinValue, char.MaxValue),
    };

    /// <summary>
    /// The kind must come from KindsHolding, since the BigInteger casts throw OverflowException
    /// outside the target range. The object cast on the float keeps the conditional from widening
    /// it back to double. Timestamps become ticks of 100 ns: [-1, 999999999] is -10000000 + 9999999
    /// = -1, one tick before 1970.
    /// </summary>
    private static object? Build(object? value, string kind) => value switch
    {
        BigInteger n => kind switch
        {
            nameof(SByte) => (sbyte)n,
            nameof(Int16) => (short)n,
            nameof(Int32) => (int)n,
            nameof(Int64) => (long)n,
            nameof(Byte) => (byte)n,
            nameof(UInt16) => (ushort)n,
            nameof(UInt32) => (uint)n,
            nameof(UInt64) => (ulong)n,
            nameof(Char) => (char)(ushort)n,
            _ => throw new InvalidOperationException(kind),
        },
        double d => kind == nameof(Single) ? (object)(float)d : d,
        List<object?> list when kind == "Object[]" => list.Select(Element).ToArray(),
        List<object?> list => list.Select(Element).ToList(),
        SuiteMap map => map.Entries.ToDictionary(e => (object)e.Key, e => Element(e.Value)),
        SuiteTimestamp stamp => epoch.AddTicks(stamp.Seconds * TimeSpan.TicksPerSecond + stamp.Nanoseconds / 100),
        _ => value,
    };

    // Members of lists and maps are written in their default kind: the first kind that holds them.
    private static object? Element(object? value) => Build(value, KindsHolding(value).First());

    /// <summary>
    /// BigInteger keeps the product from overflowing for seconds far outside the range.
    /// [-62167219200, 0] comes to -316224000000000 ticks, below DateTime.MinValue, while
    /// [253402300799, 999999999] lands exactly on DateTime.MaxValue.
    /// </summary>
    private static bool InDateTimeRange(SuiteTimestamp stamp)
    {
        BigInteger ticks = (BigInteger)stamp.Seconds * TimeSpan.TicksPerSecond + stamp.Nanoseconds / 100 + epoch.Ticks;
        return ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;
    }

    /// <summary>
    /// Lower case matters, as the result is compared with the suite's text; BitConverter.ToString
    /// would give upper case.
    /// </summary>
    private static string Hex(byte[] bytes) => string.Join('-', bytes.Select(b => b.ToString("x2", null)));
}
