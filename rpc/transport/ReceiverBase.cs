using com.zorv.proto;

namespace com.zorv;

/// <summary>Framing state of one connection: cuts the received byte stream into packets.</summary>
internal abstract class ReceiverBase
{
    /// <summary>Between two packets: no byte of a next one has come yet.</summary>
    public abstract bool Idle { get; }

    /// <summary>
    /// Consumes bytes of <paramref name="data"/> from <paramref name="position"/> up to <paramref name="end"/>
    /// until one packet is complete (true, with its quest or answer) or the bytes run out (false).
    /// Throws <see cref="ReceiverErrorMessageException"/> for a header that breaks the format, and the
    /// decoder's own exceptions for a body that cannot be decoded.
    /// </summary>
    public abstract bool Next(byte[] data, ref int position, int end, out Quest? quest, out Answer? answer);
}
