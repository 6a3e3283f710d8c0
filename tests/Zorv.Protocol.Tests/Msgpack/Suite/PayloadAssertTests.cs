/*
 * Checks PayloadAssert.Same from both sides: pairs it must reject and pairs it must accept.
 * Different feeds the rejected pairs to Tells_apart, and the fact after it covers integer widths,
 * arrays against lists and the numbersByValue switch. The reader tests compare through the same
 * method, so a difference missed here would go unnoticed there too.
 */
using Xunit.Sdk;

namespace Zorv.Protocol.Tests.Msgpack.Suite;

/// <summary>The comparison behind the suite and the cross-check must see the differences that matter.</summary>
public sealed class PayloadAssertTests
{
    private static readonly DateTime noon = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public static TheoryData<string, object?, object?> Different() => new()
    {
        { "float32 against float64", 1.5f, 1.5d },
        { "integer against float", 1, 1.0d },
        { "another integer", 5, (byte)6 },
        { "a UTC time against an unspecified one", noon, DateTime.SpecifyKind(noon, DateTimeKind.Unspecified) },
        { "one tick apart", noon, noon.AddTicks(1) },
        { "bytes", new byte[] { 1, 2 }, new byte[] { 1, 3 } },
        { "text against bytes", "a", new byte[] { 0x61 } },
        { "null against false", null, false },
        { "list lengths", new List<object?> { 1 }, new List<object?> { 1, 2 } },
        { "map order", new Dictionary<object, object?> { ["a"] = 1, ["b"] = 2 }, new Dictionary<object, object?> { ["b"] = 2, ["a"] = 1 } },
        { "a nested value", new Dictionary<object, object?> { ["a"] = new List<object?> { "x" } }, new Dictionary<object, object?> { ["a"] = new List<object?> { "y" } } },
    };

    [Theory]
    [MemberData(nameof(Different))]
    public void Tells_apart(string what, object? expected, object? actual)
    {
        _ = what; // names the case in the test list
        // Assert.Throws wants exactly FailException, so a mismatch reported through another xunit
        // exception type fails this test.
        Assert.Throws<FailException>(() => PayloadAssert.Same(expected, actual));
    }

    [Fact]
    public void Takes_integers_of_any_width_and_by_value_numbers_of_any_kind_as_equal()
    {
        PayloadAssert.Same(300L, (ushort)300);
        PayloadAssert.Same(new object[] { (sbyte)1 }, new List<object?> { 1UL });
        // Without the flag an integer against a float is a difference, as 1 against 1.0d shows
        // above.
        PayloadAssert.Same(System.Numerics.BigInteger.One, 1.0f, numbersByValue: true);
        PayloadAssert.Same(0.5d, 0.5f, numbersByValue: true);
        // The flag loosens the kind, not the value.
        Assert.Throws<FailException>(() => PayloadAssert.Same(0.5d, 0.25f, numbersByValue: true));
    }
}
