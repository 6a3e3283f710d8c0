using com.zorv;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Push;

public sealed class DuplicatedMessageFilterTests
{
    private long now = 1_800_000_000;
    private readonly DuplicatedMessageFilter filter;

    public DuplicatedMessageFilterTests() => filter = new DuplicatedMessageFilter(() => now);

    [Fact]
    public void Each_sighting_starts_the_window_again()
    {
        Assert.True(filter.CheckP2PMessage(7, 100));
        now += 10;
        Assert.False(filter.CheckP2PMessage(7, 100));
        now += 1000;
        Assert.False(filter.CheckP2PMessage(7, 100));
        now += 1199;
        Assert.True(filter.CheckP2PMessage(8, 1));
        Assert.False(filter.CheckP2PMessage(7, 100));
    }

    [Fact]
    public void An_identity_leaves_only_at_the_first_new_message_1200_seconds_after_its_last_sighting()
    {
        Assert.True(filter.CheckP2PMessage(7, 100));
        now += 1300;
        // Nothing new came in between: nothing was swept.
        Assert.False(filter.CheckP2PMessage(7, 100));
        now += 1200;
        Assert.True(filter.CheckP2PMessage(9, 1));
        Assert.Equal(1, filter.Count);
        Assert.True(filter.CheckP2PMessage(7, 100));
    }

    [Fact]
    public void The_sweep_removes_exactly_what_is_1200_seconds_old_or_older()
    {
        Assert.True(filter.CheckP2PMessage(1, 1));
        now += 1;
        Assert.True(filter.CheckP2PMessage(2, 2));
        now += 1;
        Assert.True(filter.CheckP2PMessage(3, 3));
        Assert.False(filter.CheckP2PMessage(1, 1)); // refreshed to the newest
        now += 1199;
        Assert.True(filter.CheckP2PMessage(4, 4));
        // (2, 2) was seen 1200 s ago and went; (3, 3) and (1, 1), 1199 s ago, stay.
        Assert.Equal(3, filter.Count);
        Assert.False(filter.CheckP2PMessage(3, 3));
        Assert.False(filter.CheckP2PMessage(1, 1));
        Assert.True(filter.CheckP2PMessage(2, 2));
    }

    public static TheoryData<string, Func<DuplicatedMessageFilter, bool>, Func<DuplicatedMessageFilter, bool>> DistinctUnits => new()
    {
        { "p2p and group", f => f.CheckP2PMessage(7, 100), f => f.CheckGroupMessage(0, 7, 100) },
        { "group and room of one id", f => f.CheckGroupMessage(5, 7, 100), f => f.CheckRoomMessage(5, 7, 100) },
        { "p2p and broadcast", f => f.CheckP2PMessage(7, 100), f => f.CheckBroadcastMessage(7, 100) },
        { "two groups", f => f.CheckGroupMessage(5, 7, 100), f => f.CheckGroupMessage(6, 7, 100) },
        { "two senders", f => f.CheckRoomMessage(5, 7, 100), f => f.CheckRoomMessage(5, 8, 100) },
    };

    [Theory]
    [MemberData(nameof(DistinctUnits))]
    public void Categories_places_and_senders_tell_identities_apart(string _, Func<DuplicatedMessageFilter, bool> first,
        Func<DuplicatedMessageFilter, bool> second)
    {
        Assert.True(first(filter));
        Assert.True(second(filter));
        Assert.False(first(filter));
        Assert.False(second(filter));
    }

    [Fact]
    public void Many_identities_through_growth_and_reuse_keep_their_answers()
    {
        // Fill past several growths, let half expire, refill the freed slots, then ask about all of them.
        for (long i = 0; i < 5000; i++)
        {
            Assert.True(filter.CheckGroupMessage(i % 7, i, i * 31));
            if (i == 2499)
            {
                now += 600;
            }
        }
        now += 600;
        Assert.True(filter.CheckP2PMessage(-1, -1));
        Assert.Equal(2501, filter.Count);
        for (long i = 0; i < 2500; i++)
        {
            Assert.True(filter.CheckGroupMessage(i % 7, i, i * 31));
        }
        for (long i = 0; i < 5000; i++)
        {
            Assert.False(filter.CheckGroupMessage(i % 7, i, i * 31));
        }
        Assert.Equal(5001, filter.Count);
    }

    [Fact]
    public void A_flood_that_left_the_window_gives_its_memory_back_and_what_stays_is_still_known()
    {
        for (long i = 0; i < 100_000; i++)
        {
            Assert.True(filter.CheckRoomMessage(3, 1, i));
        }
        int flooded = filter.Capacity;
        now += 600;
        Assert.True(filter.CheckP2PMessage(5, 5));
        now += 600;
        // The flood is 1,200 s old: each new message sweeps, and the arrays halve as they empty.
        for (long i = 0; i < 20; i++)
        {
            Assert.True(filter.CheckP2PMessage(6, i));
        }
        Assert.Equal(21, filter.Count);
        Assert.True(filter.Capacity <= 64, "capacity " + filter.Capacity + " after a flood of " + flooded);
        Assert.False(filter.CheckP2PMessage(5, 5));
        for (long i = 0; i < 20; i++)
        {
            Assert.False(filter.CheckP2PMessage(6, i));
        }
        Assert.True(filter.CheckRoomMessage(3, 1, 0));
    }

    /// <summary>A filter made the way a client makes it, on an engine whose wall clock the test sets at will.</summary>
    private static DuplicatedMessageFilter OnEngineOf(SteppingClock clock)
    {
        var previous = ClientEngine.ReplaceCore(new ClientEngineCore(clock, static () => null));
        try
        {
            return new DuplicatedMessageFilter();
        }
        finally
        {
            ClientEngine.ReplaceCore(previous);
        }
    }

    [Theory]
    // Back: the wall clock would keep the identity another hour. Forward: it would call it 3,610 s old.
    [InlineData(-3600, 0, false)]
    [InlineData(-3600, 1190, true)]
    [InlineData(3600, 0, false)]
    [InlineData(3600, 1190, true)]
    public void A_step_of_the_system_clock_neither_keeps_nor_drops_an_identity_before_its_window_ends(int step, int passed,
        bool delivered)
    {
        var clock = new SteppingClock();
        var stepped = OnEngineOf(clock);
        Assert.True(stepped.CheckP2PMessage(7, 100));
        clock.Pass(10);
        clock.Step(step);
        clock.Pass(passed);
        Assert.True(stepped.CheckP2PMessage(8, 1)); // a new message sweeps
        Assert.Equal(delivered, stepped.CheckP2PMessage(7, 100));
    }

    [Theory]
    [InlineData(-3600)]
    [InlineData(3600)]
    public void One_message_a_second_for_an_hour_after_a_step_of_an_hour_keeps_one_window_of_identities(int step)
    {
        var clock = new SteppingClock();
        var stepped = OnEngineOf(clock);
        for (long i = 0; i < 600; i++)
        {
            Assert.True(stepped.CheckRoomMessage(3, 1, i));
            clock.Pass(1);
        }
        clock.Step(step);
        for (long i = 600; i < 4200; i++)
        {
            Assert.True(stepped.CheckRoomMessage(3, 1, i));
            clock.Pass(1);
        }
        // The last 1,200 seconds' messages, and nothing from before the step.
        Assert.InRange(stepped.Count, 1200, 1202);
        Assert.False(stepped.CheckRoomMessage(3, 1, 3000));
        Assert.True(stepped.CheckRoomMessage(3, 1, 599));
    }

    /// <summary>A wall clock that can be set anywhere over a steady clock that only moves forward, both in whole seconds.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        private DateTimeOffset wall = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        private long steadySeconds = 5000;

        public override DateTimeOffset GetUtcNow() => wall;

        public override long GetTimestamp() => steadySeconds * TimeSpan.TicksPerSecond;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        /// <summary>Time passes: both clocks move.</summary>
        public void Pass(long seconds)
        {
            wall = wall.AddSeconds(seconds);
            steadySeconds += seconds;
        }

        /// <summary>The system's clock is set: only the wall clock moves.</summary>
        public void Step(long seconds) => wall = wall.AddSeconds(seconds);
    }
}
