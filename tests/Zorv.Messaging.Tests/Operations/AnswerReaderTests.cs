using com.zorv.proto;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Operations;

public sealed class AnswerReaderTests
{
    private static Message With(object? value) => new(new Dictionary<object, object?> { ["k"] = value });

    private static readonly Message absent = new();

    private static List<object?> L(params object?[] items) => [.. items];

    [Fact]
    public void List_elements_convert_through_the_one_table()
    {
        Assert.Equal([1L, 2L, 3L, 1L], VQMClient.WantLongList(With(L(1, 2.5, "3", true)), "k"));
        Assert.Equal([1, -2, 255], VQMClient.GetIntList(With(L((byte)1, (sbyte)-2, "255")), "k"));
        Assert.Equal(["a", "7", "True", null], VQMClient.GetStringList(With(L("a", 7, true, null)), "k"));
    }

    [Fact]
    public void A_set_drops_repeats_a_list_keeps_them()
    {
        Assert.Equal([4L, 5L], VQMClient.WantLongHashSet(With(L(4, 4, 5)), "k").Order());
        Assert.Equal([4L, 4L, 5L], VQMClient.WantLongList(With(L(4, 4, 5)), "k"));
        var bytes = VQMClient.WantLongByteHashSetDictionary(With(new Dictionary<object, object?> { ["9"] = L(1, 1, 2) }), "k");
        Assert.Equal([(byte)1, (byte)2], bytes[9].Order());
    }

    [Fact]
    public void Optional_readers_treat_absent_and_nil_alike()
    {
        foreach (var message in new[] { absent, With(null) })
        {
            Assert.Null(VQMClient.GetIntList(message, "k"));
            Assert.Null(VQMClient.GetStringList(message, "k"));
            Assert.Empty(VQMClient.GetLongHashSet(message, "k"));
        }
    }

    [Fact]
    public void Maps_convert_keys_and_values()
    {
        var map = new Dictionary<object, object?> { [(byte)1] = 2, ["3"] = "4" };
        Assert.Equal(new Dictionary<long, int> { [1] = 2, [3] = 4 }, VQMClient.WantLongIntDictionary(With(map), "k"));
        Assert.Equal(new Dictionary<long, long> { [1] = 2, [3] = 4 }, VQMClient.WantLongLongDictionary(With(map), "k"));
        Assert.Equal(new Dictionary<string, string?> { ["1"] = "2", ["3"] = "4" }, VQMClient.WantStringDictionary(With(map), "k"));
        Assert.Equal(new Dictionary<long, string?> { [1] = "2", [3] = "4" }, VQMClient.WantLongStringDictionary(With(map), "k"));
    }

    public static TheoryData<string, Func<Message, object>, Message, Type> Unreadable => new()
    {
        { "required list absent", m => VQMClient.WantLongList(m, "k"), absent, typeof(KeyNotFoundException) },
        { "required list nil", m => VQMClient.WantLongHashSet(m, "k"), With(null), typeof(InvalidCastException) },
        { "list is a map", m => VQMClient.WantLongList(m, "k"), With(new Dictionary<object, object?>()), typeof(InvalidCastException) },
        { "text that is no number", m => VQMClient.WantLongList(m, "k"), With(L(1, "x")), typeof(FormatException) },
        { "nil element", m => VQMClient.WantLongList(m, "k"), With(L(1, null)), typeof(InvalidCastException) },
        { "out of int32", m => VQMClient.GetIntList(m, "k")!, With(L(1L << 40)), typeof(OverflowException) },
        { "bytes element as text", m => VQMClient.GetStringList(m, "k")!, With(L(new byte[] { 1 })), typeof(InvalidCastException) },
        { "optional value of the wrong kind", m => VQMClient.GetLongHashSet(m, "k"), With("1,2"), typeof(InvalidCastException) },
        { "map absent", m => VQMClient.WantStringDictionary(m, "k"), absent, typeof(KeyNotFoundException) },
        { "map is a list", m => VQMClient.WantLongIntDictionary(m, "k"), With(L(1)), typeof(InvalidCastException) },
        { "integer and text key 7", m => VQMClient.WantLongIntDictionary(m, "k"), With(new Dictionary<object, object?> { [7] = 1, ["7"] = 2 }), typeof(ArgumentException) },
        { "same keys read as text", m => VQMClient.WantStringDictionary(m, "k"), With(new Dictionary<object, object?> { [7] = "a", ["7"] = "b" }), typeof(ArgumentException) },
        { "value out of uint8", m => VQMClient.WantLongByteHashSetDictionary(m, "k"), With(new Dictionary<object, object?> { [1] = L(256) }), typeof(OverflowException) },
        { "set value not a list", m => VQMClient.WantLongByteHashSetDictionary(m, "k"), With(new Dictionary<object, object?> { [1] = 3 }), typeof(InvalidCastException) },
        { "map value bytes", m => VQMClient.WantLongStringDictionary(m, "k"), With(new Dictionary<object, object?> { [1] = new byte[] { 1 } }), typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_value_raises_its_documented_error_and_returns_nothing(string _, Func<Message, object> read, Message message,
        Type error) =>
        Assert.Throws(error, () => read(message));

    [Fact]
    public void CheckBinaryType_is_true_only_for_bytes_and_raises_for_nil()
    {
        Assert.True(VQMClient.CheckBinaryType(Array.Empty<byte>()));
        Assert.False(VQMClient.CheckBinaryType("text"));
        Assert.False(VQMClient.CheckBinaryType(L()));
        Assert.Throws<ArgumentNullException>(() => VQMClient.CheckBinaryType(null));
    }
}
