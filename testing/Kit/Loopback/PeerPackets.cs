using System.Buffers.Binary;
using com.zorv.proto;

namespace Zorv.Testing;

/// <summary>Hand-made packet bytes, well-formed or broken on purpose, for a peer to send raw.</summary>
public static class PeerPackets
{
    /// <summary>
    /// A 12-byte header: magic, version, flag, mtype, method byte count or answer status, payload length.
    /// </summary>
    public static byte[] Header(byte mtype, byte countOrStatus, int payloadLength, byte flag = PacketHeader.FLAG_MSGPACK,
        byte version = PacketHeader.VERSION, string magic = "ZORV")
    {
        var header = new byte[PacketHeader.LENGTH];
        new PacketHeader(mtype, countOrStatus, payloadLength).Write(header);
        // Then the fields a test may break: magic (bytes 0..3), version (4), flag (5).
        for (int i = 0; i < 4; i++)
        {
            header[i] = (byte)magic[i];
        }
        header[4] = version;
        header[5] = flag;
        return header;
    }

    /// <summary>A normal answer packet with an empty payload map for the sequence number.</summary>
    public static byte[] EmptyAnswer(uint seqNum, byte status = 0)
    {
        byte[] emptyMap = new Message().Raw();
        var seq = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(seq, seqNum);
        return Concat(Header(PacketHeader.MTYPE_ANSWER, status, emptyMap.Length), seq, emptyMap);
    }

    public static byte[] Concat(params byte[][] parts)
    {
        var all = new byte[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var part in parts)
        {
            part.CopyTo(all, at);
            at += part.Length;
        }
        return all;
    }
}
