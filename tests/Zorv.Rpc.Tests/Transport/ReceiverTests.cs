/*
 * Drives StandardReceiver.Next directly with byte arrays and checks which packets come out, where
 * the read position ends and how payload lengths are limited. Feed stands in for the socket loop,
 * and AssertStream holds the one expected result for the three golden packets, so each way of
 * cutting the same bytes must yield the same list. The later tests pass Next a header with little
 * or no body, to see what it accepts, refuses or allocates on the announced length alone.
 */
using com.zorv;
using com.zorv.proto;
using Zorv.Testing.Packets;

namespace Zorv.Rpc.Tests.Transport;

/// <summary>The framing of the receive loop on hand-written packets, fed whole, together and byte by byte.</summary>
public sealed class ReceiverTests
{
    private static List<Message> Feed(IEnumerable<byte[]> chunks)
    {
        // One receiver serves all the chunks, because a packet begun in one chunk is finished from
        // the state kept for the next.
        var receiver = new StandardReceiver(4194304);
        var packets = new List<Message>();
        foreach (var chunk in chunks)
        {
            int position = 0;
            // Next returns true once for each completed packet and moves position past it. False
            // means more bytes are needed, and by then the chunk must be used up, as the assertion
            // after the loop checks.
            while (receiver.Next(chunk, ref position, chunk.Length, out var quest, out var answer))
            {
                packets.Add((Message?)quest ?? answer!);
            }
            Assert.Equal(chunk.Length, position);
        }
        return packets;
    }

    private static void AssertStream(List<Message> packets)
    {
        Assert.Equal(3, packets.Count);
        var twoWay = Assert.IsType<Quest>(packets[0]);
        Assert.Equal(("bye", false, 1u), (twoWay.Method, twoWay.IsOneWay, twoWay.SeqNum));
        Assert.Empty(twoWay.Payload);
        var oneWay = Assert.IsType<Quest>(packets[1]);
        Assert.Equal(("bye", true, 0u), (oneWay.Method, oneWay.IsOneWay, oneWay.SeqNum));
        var answer = Assert.IsType<Answer>(packets[2]);
        Assert.Equal((0x01020304u, true, 20003, "x"), (answer.SeqNum, answer.IsException, answer.ErrorCode(), answer.Ex()));
    }

    [Fact]
    public void Packets_arriving_together_are_cut_apart()
    {
        AssertStream(Feed([[.. GoldenPackets.TwoWayBye, .. GoldenPackets.OneWayBye, .. GoldenPackets.ErrorAnswer]]));
    }

    [Fact]
    public void Packets_arriving_one_byte_at_a_time_are_assembled()
    {
        byte[] all = [.. GoldenPackets.TwoWayBye, .. GoldenPackets.OneWayBye, .. GoldenPackets.ErrorAnswer];
        AssertStream(Feed(all.Select(b => new[] { b })));
    }

    [Fact]
    public void Packets_split_at_every_point_are_assembled()
    {
        byte[] all = [.. GoldenPackets.TwoWayBye, .. GoldenPackets.OneWayBye, .. GoldenPackets.ErrorAnswer];
        // The cut runs from 1 to Length - 1, so neither half is empty and the split falls inside
        // headers and bodies as well as between packets.
        for (int cut = 1; cut < all.Length; cut++)
        {
            AssertStream(Feed([all[..cut], all[cut..]]));
        }
    }

    [Fact]
    public void A_header_announcing_a_large_body_allocates_only_what_arrives()
    {
        var receiver = new StandardReceiver(4194304);
        // answer, payload length 4194304, then 100 bytes of its body
        byte[] chunk = [0x5A, 0x4F, 0x52, 0x56, 0x01, 0x80, 0x02, 0x00, 0x00, 0x00, 0x40, 0x00, .. new byte[100]];
        int position = 0;
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it. The bound of 65536 bytes is far below the announced 4194304, so a buffer of the full
        // length would fail.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(receiver.Next(chunk, ref position, chunk.Length, out _, out _));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void A_length_near_the_int32_limit_is_refused_not_wrapped_when_the_limit_is_huge()
    {
        var receiver = new StandardReceiver(int.MaxValue);
        byte[] header =
        [
            0x5A, 0x4F, 0x52, 0x56, // "ZORV"
            0x01,                   // version
            0x80,                   // flag: msgpack
            0x01,                   // mtype: two-way quest
            0xFF,                   // method bytes 255
            0xFF, 0xFF, 0xFF, 0x7F, // payload length int.MaxValue: with the extras past 32 bits
        ];
        int position = 0;

        var e = Assert.Throws<ReceiverErrorMessageException>(() => receiver.Next(header, ref position, header.Length, out _, out _));

        Assert.Equal("Received invalid package, package payload length: 2147483647", e.Message);
    }

    [Fact]
    public void A_payload_at_the_clamped_limit_is_still_accepted_as_a_header()
    {
        // Even with int.MaxValue asked for, the receiver works with this clamped limit. A length
        // equal to it must pass, so the limit is inclusive.
        int limit = StandardReceiver.ClampPayloadSize(int.MaxValue);
        var receiver = new StandardReceiver(int.MaxValue);
        byte[] header = [0x5A, 0x4F, 0x52, 0x56, 0x01, 0x80, 0x01, 0xFF, .. BitConverter.GetBytes(limit)];
        int position = 0;

        // The header is taken; the receiver waits for a body that never comes, allocating nothing for it.
        Assert.False(receiver.Next(header, ref position, header.Length, out _, out _));
        Assert.Equal(header.Length, position);
    }
}
