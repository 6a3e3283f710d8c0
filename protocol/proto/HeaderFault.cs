namespace com.zorv.proto;

/// <summary>The first check that a header failed in <see cref="PacketHeader.Read"/>.</summary>
internal enum HeaderFault
{
    None,
    Magic,
    Version,
    Flag,
    PayloadLength,
    MType,
    NoMethod,
}
