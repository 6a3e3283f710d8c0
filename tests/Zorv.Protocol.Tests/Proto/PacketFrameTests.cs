/*
 * Checks how PacketFrame cuts packets out of received bytes. TryRead throws a
 * PacketFormatException with a fixed text for a bad header, returns false while bytes are missing,
 * and otherwise gives a frame whose kind, lengths and method can be read. Headers come from the
 * Header helper and whole packets from GoldenPackets. The last test covers the other direction,
 * the 16 bytes written in front of an answer's payload.
 */
using com.zorv.proto;
using Zorv.Testing.Packets;
using static Zorv.Protocol.Tests.Proto.HandHeaders;

namespace Zorv.Protocol.Tests.Proto;

/// <summary>The framing of the service and the test peer: the strict reader, its texts, and whole packets only.</summary>
public class PacketFrameTests
{
    private const int MAX = 4194304;

    /// <summary>
    /// A bad mtype together with length 0 expects the header text, not the length text, so the
    /// mtype decides which message the caller sees.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "bad magic", Header(lastMagic: 0x58), "Invalid packet header." },
        { "version 7", Header(version: 7), "Invalid packet header." },
        { "flag 0x81", Header(flag: 0x81), "Invalid packet header." },
        { "mtype 3", Header(mtype: 3), "Invalid packet header." },
        { "mtype 3 and payload length 0", Header(mtype: 3, length: 0), "Invalid packet header." },
        { "payload length 0", Header(length: 0), "Invalid payload length." },
        { "payload length above the limit", Header(length: MAX + 1), "Invalid payload length." },
        { "quest without method", Header(count: 0), "Quest without method." },
        { "one-way quest without method", Header(mtype: 0, count: 0), "Quest without method." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_header_no_peer_of_ours_writes_is_refused_with_its_text(string name, byte[] bytes, string text)
    {
        Assert.NotNull(name);
        var e = Assert.Throws<PacketFormatException>(() => PacketFrame.TryRead(bytes, MAX, out _));
        Assert.Equal(text, e.Message);
    }

    [Fact]
    public void A_packet_is_taken_only_when_all_of_it_is_there()
    {
        byte[] bye = GoldenPackets.TwoWayBye;
        // Cuts run from 0 to 19 bytes, so even an incomplete header must give false, not an
        // exception.
        for (int cut = 0; cut < bye.Length; cut++)
        {
            Assert.False(PacketFrame.TryRead(bye.AsSpan(0, cut), MAX, out _), "cut at " + cut);
        }

        // A second packet follows, so Length must be the 20 bytes of the first alone: 12 header, 4
        // sequence number, 3 method, 1 payload.
        byte[] stream = [.. bye, .. GoldenPackets.ErrorAnswer];
        Assert.True(PacketFrame.TryRead(stream, MAX, out var frame));
        Assert.Equal((1, 3, 1, 20), (frame.Kind, frame.CountOrStatus, frame.PayloadLength, frame.Length));
        Assert.Equal(("bye", 1u), (frame.Method(stream), PacketFrame.SeqNum(stream)));
    }

    [Fact]
    public void A_length_past_int32_with_its_extras_waits_for_its_bytes_instead_of_wrapping()
    {
        // two-way quest, method bytes 255, payload length int.MaxValue - 100: 12 + 4 + 255 more wraps an int32
        byte[] bytes = [.. Header(count: 255, length: int.MaxValue - 100), .. new byte[64]];
        // int.MaxValue is also the limit, so the length check lets the header through; the whole
        // packet would need 2147483818 bytes, 171 more than an int32 holds.
        Assert.False(PacketFrame.TryRead(bytes, int.MaxValue, out _));
    }

    [Fact]
    public void The_answer_head_is_the_golden_one()
    {
        var head = new byte[16];
        PacketFrame.WriteAnswerHead(head, 1, 1);
        // normal answer to seqNum 1, payload length 1
        Assert.Equal<byte>([0x5A, 0x4F, 0x52, 0x56, 0x01, 0x80, 0x02, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00], head);
    }
}
