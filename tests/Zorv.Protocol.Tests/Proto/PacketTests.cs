/*
 * Checks the exact bytes that Quest and Answer build and the sequence numbers quests carry. A
 * quest created without a number gets one while it is built, after the method name is checked and
 * before the payload is packed, and keeps it for later builds. Raw returns an array, while
 * RawPooled returns the same bytes in a PooledBytes that the caller must dispose. The last tests
 * drive the number generator directly: its seed, its wrap past int.MaxValue, the skipped zero and
 * its use from several threads.
 */
using com.zorv.common;
using com.zorv.msgpack;
using com.zorv.proto;
using Zorv.Testing.Packets;
using UnsupportedTypeException = com.zorv.msgpack.UnsupportedTypeException;

namespace Zorv.Protocol.Tests.Proto;

public class PacketTests
{
    [Fact]
    public void Two_way_quest()
    {
        Quest quest = new("bye", false, 1, []);
        Assert.Equal(GoldenPackets.TwoWayBye, quest.Raw());
    }

    [Fact]
    public void One_way_quest_gets_a_number_it_does_not_send()
    {
        Quest quest = new("bye", true);
        Assert.Equal(GoldenPackets.OneWayBye, quest.Raw());
        // A one-way packet has no sequence field, yet building it still assigns a number; 0 would
        // mean that none was assigned.
        Assert.NotEqual(0u, quest.SeqNum);
    }

    [Fact]
    public void Normal_answer()
    {
        byte[] expected =
        [
            0x5A, 0x4F, 0x52, 0x56, // magic "ZORV"
            0x01, // version
            0x80, // flag: msgpack
            0x02, // mtype: answer
            0x00, // status: normal
            0x01, 0x00, 0x00, 0x00, // payload length 1
            0x01, 0x00, 0x00, 0x00, // sequence number 1
            0x80, // payload: fixmap(0)
        ];
        Assert.Equal(expected, new Answer(1).Raw());
    }

    [Fact]
    public void Error_answer()
    {
        Answer answer = new(0x01020304);
        answer.FillErrorInfo(20003, "x");
        Assert.Equal(GoldenPackets.ErrorAnswer, answer.Raw());
    }

    [Fact]
    public void Method_length_counts_UTF8_bytes()
    {
        // Three characters but five UTF-8 bytes, since é takes two. A character count would put 3
        // in the header, and a reader would start the payload two bytes too early.
        Quest quest = new("\u00E9t\u00E9", false, 9, new() { ["a"] = 1 });
        byte[] expected =
        [
            0x5A, 0x4F, 0x52, 0x56, // magic "ZORV"
            0x01, // version
            0x80, // flag: msgpack
            0x01, // mtype: two-way quest
            0x05, // method bytes: é t é
            0x04, 0x00, 0x00, 0x00, // payload length 4
            0x09, 0x00, 0x00, 0x00, // sequence number 9
            0xC3, 0xA9, 0x74, 0xC3, 0xA9, // "été"
            0x81, 0xA1, 0x61, 0x01, // payload: {"a": 1}
        ];
        Assert.Equal(expected, quest.Raw());
    }

    [Fact]
    public void A_quest_built_twice_keeps_its_number()
    {
        Quest quest = new("sendmsg");
        quest.Param("mid", 1L);
        byte[] first = quest.Raw();
        uint seqNum = quest.SeqNum;
        byte[] second = quest.Raw();
        Assert.NotEqual(0u, seqNum);
        Assert.Equal(seqNum, quest.SeqNum);
        Assert.Equal(first, second);
        // In a two-way quest the sequence number comes right after the 12-byte header.
        Assert.Equal(seqNum, BitConverter.ToUInt32(first, 12));
    }

    [Fact]
    public void Quests_get_increasing_numbers()
    {
        Quest a = new("a"), b = new("b");
        a.Raw();
        b.Raw();
        // Numbers grow as uint even across int.MaxValue, since int.MinValue reads as 2147483648.
        // The one drop is after uint.MaxValue, the int -1, where the next number is 1 because 0 is
        // skipped.
        Assert.True(b.SeqNum > a.SeqNum || a.SeqNum == uint.MaxValue, a.SeqNum + " then " + b.SeqNum);
    }

    [Fact]
    public void A_method_name_beyond_255_bytes_is_refused_before_a_number_is_assigned()
    {
        Quest longest = new(new string('m', 255));
        Assert.Equal(255, longest.Raw()[7]);

        // 128 characters of two bytes each make 256 bytes, one more than the header's single
        // length byte can hold.
        Quest tooLong = new(new string('\u00E9', 128));
        Assert.Throws<ArgumentException>(() => tooLong.Raw());
        Assert.Equal(0u, tooLong.SeqNum);
        Quest nullName = new(null!);
        Assert.Throws<ArgumentNullException>(() => nullName.Raw());
        Assert.Equal(0u, nullName.SeqNum);
    }

    [Fact]
    public void A_refused_payload_value_keeps_the_assigned_number_and_fails_the_build()
    {
        // Packing fails after the number is assigned, unlike the name check above. The answer
        // built afterwards must be 12 + 4 + 1 = 17 bytes; leftovers of the failed build would make
        // it longer.
        Quest quest = new("sendmsg");
        quest.Param("bad", new object());
        Assert.Throws<UnsupportedTypeException>(() => quest.Raw());
        Assert.NotEqual(0u, quest.SeqNum);
        // The thread's buffer is clean again for the next packet.
        Assert.Equal(17, new Answer(1).Raw().Length);
    }

    [Fact]
    public void Pooled_packet_holds_the_same_bytes()
    {
        Quest quest = new("getmsg");
        quest.Param("text", new string('x', 5000));
        byte[] raw = quest.Raw();
        // Raw has already fixed the quest's number, so the pooled build must repeat it for the
        // bytes to match.
        PooledBytes pooled = quest.RawPooled();
        try
        {
            Assert.Equal(raw, pooled.Span.ToArray());
            Assert.Equal(raw.Length, pooled.Segment.Count);
        }
        finally
        {
            pooled.Dispose();
        }

        Answer answer = new(quest);
        answer.Param("ok", true);
        using PooledBytes answerBytes = answer.RawPooled();
        Assert.Equal(answer.Raw(), answerBytes.ToArray());
    }

    [Fact]
    public void A_pooled_packet_disposed_twice_gives_its_buffer_back_once()
    {
        for (int round = 0; round < 3; round++)
        {
            PooledBytes packet = new Quest("bye").RawPooled();
            // Both variables stand for one rented buffer. Disposing them ends its use through
            // either, and the second Dispose must not return the buffer again.
            PooledBytes copy = packet;
            packet.Dispose();
            copy.Dispose();
            Assert.Throws<ObjectDisposedException>(() => copy.Length);
            Assert.Throws<ObjectDisposedException>(() => packet.ToArray());
        }

        // Packets held at the same time each keep their own bytes.
        Quest[] quests = [new("a"), new("bb"), new("ccc"), new("dddd")];
        // All four are rented before any is compared. If the rounds above had returned a buffer
        // twice, two of these packets could share it and the later one would overwrite the
        // earlier.
        PooledBytes[] held = quests.Select(q => q.RawPooled()).ToArray();
        try
        {
            for (int i = 0; i < quests.Length; i++)
                Assert.Equal(quests[i].Raw(), held[i].ToArray());
        }
        finally
        {
            foreach (PooledBytes packet in held)
                packet.Dispose();
        }
    }

    [Fact]
    public void Payload_length_is_patched_after_a_large_payload()
    {
        // A one-way quest has no sequence number, so with a method name of one byte its payload
        // starts at 12 + 1 = 13.
        Quest quest = new("m", true);
        quest.Param("data", new byte[70000]);
        byte[] raw = quest.Raw();
        int payloadLength = BitConverter.ToInt32(raw, 8);
        Assert.Equal(raw.Length - 12 - 1, payloadLength);
        Assert.Equal(70000, Assert.IsType<byte[]>(MsgUnpacker.Unpack(raw, 13, payloadLength)["data"]).Length);
    }

    [Theory]
    [InlineData(1766790999999L, 999999)]
    [InlineData(1766791000000L, 0)]
    [InlineData(1766791000123L, 123)]
    public void The_series_starts_at_epoch_milliseconds_modulo_a_million(long milliseconds, int seed)
    {
        Assert.Equal(seed, Quest.SeqNumGenerator.Seed(milliseconds));
        // Gen steps before it returns, so seed 0 gives 1 first and seed 999999 gives 1000000.
        Assert.Equal(seed + 1, new Quest.SeqNumGenerator(seed).Gen());
    }

    [Fact]
    public void The_series_wraps_to_the_minimum_and_skips_zero()
    {
        Quest.SeqNumGenerator generator = new(int.MaxValue - 1);
        Assert.Equal(int.MaxValue, generator.Gen());
        Assert.Equal(int.MinValue, generator.Gen());

        // From -2 the steps are -1, then 0, which is passed over because a SeqNum of 0 marks a
        // quest with no number yet, then 1.
        Quest.SeqNumGenerator nearZero = new(-2);
        Assert.Equal(-1, nearZero.Gen());
        Assert.Equal(1, nearZero.Gen());
    }

    [Fact]
    public void Numbers_are_unique_across_threads()
    {
        Quest.SeqNumGenerator generator = new(0);
        int[][] taken = new int[4][];
        Parallel.For(0, 4, t =>
        {
            // Each iteration fills its own array, so the generator is what the threads contend
            // for. A step that was not atomic could hand out a number twice and bring the distinct
            // count below 40000.
            taken[t] = new int[10000];
            for (int i = 0; i < 10000; i++)
                taken[t][i] = generator.Gen();
        });
        Assert.Equal(40000, taken.SelectMany(x => x).Distinct().Count());
    }
}
