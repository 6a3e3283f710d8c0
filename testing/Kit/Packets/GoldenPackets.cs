namespace Zorv.Testing.Packets;

/// <summary>Packets written by hand, one comment per field: what the builder must write and the receiver must read.</summary>
public static class GoldenPackets
{
    // Two-way quest "bye", seqNum 1, empty payload.
    public static readonly byte[] TwoWayBye =
    [
        0x5A, 0x4F, 0x52, 0x56, // "ZORV"
        0x01,                   // version
        0x80,                   // flag: msgpack
        0x01,                   // mtype: two-way quest
        0x03,                   // method bytes
        0x01, 0x00, 0x00, 0x00, // payload length 1
        0x01, 0x00, 0x00, 0x00, // seqNum 1
        0x62, 0x79, 0x65,       // "bye"
        0x80,                   // fixmap(0)
    ];

    // One-way quest "bye", empty payload.
    public static readonly byte[] OneWayBye =
    [
        0x5A, 0x4F, 0x52, 0x56, // "ZORV"
        0x01,                   // version
        0x80,                   // flag: msgpack
        0x00,                   // mtype: one-way quest
        0x03,                   // method bytes
        0x01, 0x00, 0x00, 0x00, // payload length 1
        0x62, 0x79, 0x65,       // "bye"
        0x80,                   // fixmap(0)
    ];

    // Error answer to seqNum 0x01020304: "code" 20003, "ex" "x".
    public static readonly byte[] ErrorAnswer =
    [
        0x5A, 0x4F, 0x52, 0x56, // "ZORV"
        0x01,                   // version
        0x80,                   // flag: msgpack
        0x02,                   // mtype: answer
        0x01,                   // status: error
        0x0E, 0x00, 0x00, 0x00, // payload length 14
        0x04, 0x03, 0x02, 0x01, // seqNum 0x01020304
        0x82,                   // fixmap(2)
        0xA4, 0x63, 0x6F, 0x64, 0x65, // "code"
        0xCD, 0x4E, 0x23,             // uint16 20003
        0xA2, 0x65, 0x78,             // "ex"
        0xA1, 0x78,                   // "x"
    ];
}
