using com.zorv.msgpack;
using MessagePack;
using MessagePack.Resolvers;
using Zorv.Protocol.Tests.Msgpack.Suite;

namespace Zorv.Protocol.Tests.Msgpack.CrossCheck;

/// <summary>
/// Our codec against a widely used msgpack library, value by value at every format edge: what we write
/// it reads to the same value, what it writes we read to the same value, and its compact writer writes
/// the same bytes as ours.
/// Each value travels as the one entry of a map, as payloads do.
/// </summary>
public sealed class CrossCheckTests
{
    private static readonly MessagePackSerializerOptions options = ContractlessStandardResolver.Options;

    public static TheoryData<string> Names() => new(BoundaryValues.All.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void What_we_write_the_library_reads_to_the_same_value(string name)
    {
        object? value = BoundaryValues.All[name];

        byte[] ours = MsgPacker.ToBytes(InMap(value));
        var read = (Dictionary<object, object>)MessagePackSerializer.Deserialize<object>(ours, options);

        Assert.Equal("v", Assert.Single(read.Keys));
        PayloadAssert.Same(ToWholeMilliseconds(value), read["v"]);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void What_the_library_writes_we_read_to_the_same_value(string name)
    {
        object? value = BoundaryValues.All[name];

        byte[] theirs = MessagePackSerializer.Serialize<object>(InMap(value), options);
        Dictionary<object, object?> read = MsgUnpacker.Unpack(theirs);

        Assert.Equal("v", Assert.Single(read.Keys));
        PayloadAssert.Same(value, read["v"]);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Both_write_the_same_shortest_bytes(string name)
    {
        // Our writer drops what lies below a millisecond; on a whole millisecond the forms agree.
        object? value = ToWholeMilliseconds(BoundaryValues.All[name]);

        byte[] theirs = LibraryWriter.Write(InMap(value));
        byte[] ours = MsgPacker.ToBytes(InMap(value));

        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));
    }

    // Kinds that only the writer takes: each reaches the library as the plain value it stands for.
    private static readonly Dictionary<string, (object Value, object Read)> writerOnlyKinds = new()
    {
        ["decimal as float64"] = (1.1m, 1.1d),
        ["char as its code"] = ('A', 65),
        ["tuple as array"] = (Tuple.Create(1, "a"), new object[] { 1, "a" }),
        ["value tuple as array"] = ((2L, true), new object[] { 2, true }),
        ["int32 array as array"] = (new[] { 1, -1, 300 }, new object[] { 1, -1, 300 }),
        ["set as array"] = (new HashSet<string> { "x" }, new object[] { "x" }),
        ["int64 set as array"] = (new HashSet<long> { long.MinValue, 200 }, new object[] { long.MinValue, 200 }),
        ["uint8 list as array, not bin"] = (new List<byte> { 0, 255 }, new object[] { 0, 255 }),
        ["sorted map as map"] = (new SortedDictionary<string, int> { ["b"] = 2, ["a"] = 1 }, new Dictionary<object, object?> { ["a"] = 1, ["b"] = 2 }),
        ["local time as UTC"] = (DateTime.SpecifyKind(new DateTime(2024, 3, 1, 12, 0, 0), DateTimeKind.Local),
            DateTime.SpecifyKind(new DateTime(2024, 3, 1, 12, 0, 0), DateTimeKind.Local).ToUniversalTime()),
    };

    public static TheoryData<string> WriterOnlyKindNames() => new(writerOnlyKinds.Keys);

    [Theory]
    [MemberData(nameof(WriterOnlyKindNames))]
    public void Kinds_only_our_writer_takes_reach_the_library_as_the_value_they_stand_for(string name)
    {
        (object value, object expected) = writerOnlyKinds[name];

        byte[] ours = MsgPacker.ToBytes(InMap(value));
        var read = (Dictionary<object, object>)MessagePackSerializer.Deserialize<object>(ours, options);

        PayloadAssert.Same(expected, read["v"]);
    }

    private static Dictionary<object, object?> InMap(object? value) => new() { ["v"] = value };

    private static object? ToWholeMilliseconds(object? value) =>
        value is DateTime time ? new DateTime(time.Ticks - time.Ticks % TimeSpan.TicksPerMillisecond, time.Kind) : value;
}
