namespace Zorv.Protocol.Tests.Proto;

/// <summary>Header bytes written by hand, well-formed unless a field is given otherwise.</summary>
internal static class HandHeaders
{
    public static byte[] Header(byte mtype = 1, byte count = 3, int length = 1, byte version = 0x01, byte flag = 0x80, byte lastMagic = 0x56) =>
    [
        0x5A, 0x4F, 0x52, lastMagic, // "ZOR" and the last magic byte, 'V' when well-formed
        version,
        flag,                        // 0x80: msgpack
        mtype,                       // 0 one-way quest, 1 two-way quest, 2 answer
        count,                       // method bytes or answer status
        (byte)length, (byte)(length >> 8), (byte)(length >> 16), (byte)(length >> 24), // payload length, LE
    ];
}
