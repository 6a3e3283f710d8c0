using BenchmarkDotNet.Attributes;
using com.zorv.msgpack;
using MessagePack;
using MessagePack.Resolvers;
using Zorv.Bench.Common;

namespace Zorv.Bench.Msgpack;

/// <summary>
/// A history answer of 100 and of 10,000 rows decoded by the reference library, untyped (the baseline, the
/// same kinds of objects as ours) and typed, and by ours; "ns/row" is the fastest time over the rows, so a
/// cost per row that grows with the answer shows.
/// </summary>
[Config(typeof(RowsConfig))]
public class MsgpackHistoryRowsBenchmarks
{
    private static readonly MessagePackSerializerOptions untyped = ContractlessStandardResolver.Options;

    private byte[] bytes = [];

    [Params(100, 10_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup() => bytes = MsgPacker.ToBytes(MsgpackPayloads.HistoryAnswer(rows: Rows));

    [Benchmark(Baseline = true)]
    public object TheirsUntyped() => MessagePackSerializer.Deserialize<object>(bytes, untyped);

    [Benchmark]
    public TypedHistoryAnswer TheirsTyped() => MessagePackSerializer.Deserialize<TypedHistoryAnswer>(bytes);

    [Benchmark]
    public object Ours() => MsgUnpacker.Unpack(bytes);

    private sealed class RowsConfig : SteadyConfig
    {
        public RowsConfig() => AddColumn(new PerUnitColumn("ns/row", nameof(Rows)), new MinRatioColumn("typed", nameof(TheirsTyped)));
    }
}
