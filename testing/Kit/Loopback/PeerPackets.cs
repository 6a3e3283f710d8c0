using System.Buffers.Binary;

namespace Zorv.Testing;

/// <summary>Hand-made packet bytes, well-formed or broken on purpose, for a peer to send raw.</summary>
public static class PeerPackets
{
    /// <summary>
    /// A 12-byte header: magic, version, flag, mtype, method byte count or answer status, payload length.
    /// </summary>
    public static byte[] Header(byte mtype, byte countOrStatus, int payloadLength, byte flag = 0x80, byte version = 1, string magic = "ZORV")
    {
        var header = new byte[12];
        for (int i = 0; i < 4; i++)
        {
            header[i] = (byte)magic[i];
        }
        header[4] = version;
        header[5] = flag;
        header[6] = mtype;
        header[7] = countOrStatus;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), payloadLength);
        return header;
    }

    /// <summary>A normal answer packet with an empty payload map for the sequence number.</summary>
    public static byte[] EmptyAnswer(uint seqNum, byte status = 0)
    {
        var packet = new byte[17];
        Header(2, status, 1).CopyTo(packet, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(12), seqNum);
        packet[16] = 0x80; // fixmap(0)
        return packet;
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
