using com.zorv;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests;

public sealed class MidGeneratorTests
{
    [Fact]
    public void Ids_carry_the_millisecond_above_a_counter_and_are_distinct_across_threads()
    {
        long before = ClientEngine.GetCurrentMilliseconds();
        var ids = new long[8][];
        Parallel.For(0, ids.Length, t =>
        {
            ids[t] = new long[10_000];
            for (int i = 0; i < ids[t].Length; i++)
            {
                ids[t][i] = MidGenerator.Gen();
            }
        });
        long after = ClientEngine.GetCurrentMilliseconds();
        var all = ids.SelectMany(x => x).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
        Assert.All(all, id => Assert.InRange(id >> 16, before, after));
    }

    [Fact]
    public void Within_one_millisecond_ids_repeat_only_after_65536_of_them()
    {
        using var rig = new Rig();
        long millisecond = ClientEngine.GetCurrentMilliseconds();
        long first = MidGenerator.Gen();
        var seen = new HashSet<long> { first };
        for (int i = 1; i < 65536; i++)
        {
            Assert.True(seen.Add(MidGenerator.Gen()));
        }
        Assert.Equal(first, MidGenerator.Gen());
        Assert.All(seen, id => Assert.Equal(millisecond, id >> 16));
    }
}
