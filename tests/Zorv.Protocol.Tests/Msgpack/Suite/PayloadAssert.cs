/*
 * Compares an expected value with a decoded one by first turning both into a small set of
 * canonical forms, then walking the two results together. Canonical does the conversion, so
 * differing CLR types for the same content, such as a tuple and a list, meet in one shape.
 * Difference then returns null for a match or a message locating the first mismatch, which Same
 * turns into a test failure. TimeOf serves both outside callers and the conversion of suite
 * timestamps.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorv.Protocol.Tests.Msgpack.Suite;

/// <summary>
/// Compares decoded values with what they should be. Integers compare by value whatever their width
/// (the reader narrows them to their wire form); float32 and float64 stay apart unless the caller
/// compares numbers by value only; a time must be UTC with the same ticks; lists and maps compare
/// member by member, maps in order.
/// </summary>
internal static class PayloadAssert
{
    /// <summary>
    /// The Utc kind matters: AddTicks keeps it, so times built from this value are UTC too.
    /// </summary>
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static void Same(object? expected, object? actual, bool numbersByValue = false)
    {
        string? difference = Difference(Canonical(expected), Canonical(actual), numbersByValue, "value");
        if (difference is not null)
            Assert.Fail(difference);
    }

    /// <summary>The UTC time of a suite timestamp; only whole 100 ns steps are a time here.</summary>
    public static DateTime TimeOf(SuiteTimestamp stamp)
    {
        // A DateTime tick is 100 ns, so the division below would silently drop a finer remainder:
        // 150 ns would become one tick. Such stamps throw instead.
        if (stamp.Nanoseconds % 100 != 0)
            throw new InvalidOperationException($"Timestamp {stamp} is finer than 100 ns; it needs an entry in the exception table.");
        // One second and 500 ns give 10,000,000 + 5 ticks after the epoch. AddTicks throws if the
        // result falls outside the range of DateTime.
        return epoch.AddTicks(stamp.Seconds * TimeSpan.TicksPerSecond + stamp.Nanoseconds / 100);
    }

    /// <summary>
    /// Hex text gives the record equality by content, which a byte array lacks, and the separate
    /// type keeps bytes from matching a string of the same characters.
    /// </summary>
    private sealed record Bin(string Hex);

    private sealed record Time(long Ticks, DateTimeKind Kind);

    /// <summary>
    /// Holds a list of pairs rather than a dictionary, so entry order is kept and null keys are
    /// possible.
    /// </summary>
    private sealed record MapOf(List<KeyValuePair<object?, object?>> Entries);

    /// <summary>
    /// The order of cases matters: strings, byte arrays and dictionaries are also IEnumerable and
    /// must be caught before the list case. ulong has its own case because Convert.ToInt64
    /// overflows above long.MaxValue. Keys of a SuiteMap are taken as they stand, which suits
    /// strings. An unknown type throws rather than being compared by reference.
    /// </summary>
    private static object? Canonical(object? value) => value switch
    {
        null => null,
        bool b => b,
        sbyte or byte or short or ushort or int or uint or long => new BigInteger(Convert.ToInt64(value, null)),
        ulong u => new BigInteger(u),
        char c => new BigInteger(c),
        BigInteger n => n,
        float or double => value,
        string s => s,
        byte[] bytes => new Bin(Convert.ToHexString(bytes)),
        DateTime time => new Time(time.Ticks, time.Kind),
        SuiteTimestamp stamp => new Time(TimeOf(stamp).Ticks, DateTimeKind.Utc),
        SuiteMap map => new MapOf(map.Entries.Select(e => new KeyValuePair<object?, object?>(e.Key, Canonical(e.Value))).ToList()),
        IDictionary map => new MapOf(Entries(map)),
        ITuple tuple => Enumerable.Range(0, tuple.Length).Select(i => Canonical(tuple[i])).ToList(),
        IEnumerable list => list.Cast<object?>().Select(Canonical).ToList(),
        _ => throw new InvalidOperationException("No canonical form for " + value.GetType().FullName),
    };

    private static List<KeyValuePair<object?, object?>> Entries(IDictionary map)
    {
        List<KeyValuePair<object?, object?>> entries = [];
        // The non-generic enumerator exposes Key and Value whatever the dictionary's type
        // arguments are.
        IDictionaryEnumerator enumerator = map.GetEnumerator();
        while (enumerator.MoveNext())
            entries.Add(new KeyValuePair<object?, object?>(Canonical(enumerator.Key), Canonical(enumerator.Value)));
        return entries;
    }

    /// <summary>
    /// Expects both arguments in canonical form already. A null result means equal; otherwise the
    /// text describes the first mismatch, and later ones are not looked for.
    /// </summary>
    private static string? Difference(object? expected, object? actual, bool numbersByValue, string path)
    {
        switch (expected, actual)
        {
            case (null, null):
                return null;
            case (List<object?> e, List<object?> a):
                if (e.Count != a.Count)
                    return $"{path}: expected {e.Count} elements, got {a.Count}";
                for (int i = 0; i < e.Count; i++)
                {
                    string? inner = Difference(e[i], a[i], numbersByValue, $"{path}[{i}]");
                    if (inner is not null)
                        return inner;
                }
                return null;
            case (MapOf e, MapOf a):
                if (e.Entries.Count != a.Entries.Count)
                    return $"{path}: expected {e.Entries.Count} entries, got {a.Entries.Count}";
                for (int i = 0; i < e.Entries.Count; i++)
                {
                    // Entries are matched by position, and the values are compared only once the
                    // keys agree.
                    string? inner = Difference(e.Entries[i].Key, a.Entries[i].Key, numbersByValue, $"{path}.key#{i}")
                        ?? Difference(e.Entries[i].Value, a.Entries[i].Value, numbersByValue, $"{path}[{e.Entries[i].Key}]");
                    if (inner is not null)
                        return inner;
                }
                return null;
            // Must stay ahead of the float and double cases, which would otherwise compare such
            // pairs by bits. Only here can an integer match a float, or a float a double.
            case (_, _) when numbersByValue && IsNumber(expected) && IsNumber(actual):
                return NumberValue(expected!) == NumberValue(actual!) ? null : Describe(path, expected, actual);
            case (float e, float a):
                // Comparing bits lets a NaN match the same NaN and keeps 0.0 apart from -0.0.
                return BitConverter.SingleToInt32Bits(e) == BitConverter.SingleToInt32Bits(a) ? null : Describe(path, expected, actual);
            case (double e, double a):
                return BitConverter.DoubleToInt64Bits(e) == BitConverter.DoubleToInt64Bits(a) ? null : Describe(path, expected, actual);
            default:
                // Also takes pairs of different kinds, such as null against a value or BigInteger
                // 1 against 1.0f, which Equals reports as unequal.
                return Equals(expected, actual) ? null : Describe(path, expected, actual);
        }
    }

    private static bool IsNumber(object? value) => value is BigInteger or float or double;

    // Every number here is exact as a double or a BigInteger: split it into its whole part and the rest.
    private static (BigInteger Whole, double Fraction) NumberValue(object number)
    {
        if (number is BigInteger n)
            return (n, 0);
        // A boxed float cannot be unboxed as double, so it is widened first, which loses nothing.
        double d = number is float f ? f : (double)number;
        // Floor keeps the fraction from 0 up to but not including 1: -1.5 becomes (-2, 0.5).
        // Keeping the whole part as BigInteger tells 9007199254740993 from the double
        // 9007199254740992. The numbers must be finite, since BigInteger throws on NaN and
        // infinity.
        double whole = Math.Floor(d);
        return (new BigInteger(whole), d - whole);
    }

    private static string Describe(string path, object? expected, object? actual) =>
        $"{path}: expected {Show(expected)}, got {Show(actual)}";

    /// <summary>
    /// The type name separates values that print alike, such as 1 (BigInteger) and 1 (Single).
    /// </summary>
    private static string Show(object? value) => value is null ? "null" : $"{value} ({value.GetType().Name})";
}
