using System.Buffers.Binary;

namespace com.zorv.vqm;

/// <summary>The 16-bit PCM WAV texts of voice data: the header, the sample conversions and the chunk walk.</summary>
internal static class WavFormat
{
    internal const int HEADER_BYTES = 44;

    // Offset  Width  Content (little-endian)
    //  0      4      "RIFF"
    //  4      4      36 + data bytes
    //  8      4      "WAVE"
    // 12      4      "fmt "
    // 16      4      16, the format chunk's size
    // 20      2      1, PCM
    // 22      2      channels
    // 24      4      sample rate
    // 28      4      rate x channels x 2, bytes per second
    // 32      2      channels x 2, bytes per frame
    // 34      2      16, bits per sample
    // 36      4      "data"
    // 40      4      data bytes
    // 44             the samples, 16-bit signed, channels interleaved
    internal static void WriteHeader(Span<byte> header, int channels, int frequency, int samplesPerChannel)
    {
        var dataBytes = checked(samplesPerChannel * channels * 2);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], checked(36 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
    }

    /// <summary>A float sample as 16 bits: times 32767, toward zero; values beyond -1..1 are clamped, not wrapped.</summary>
    internal static short ToPcm16(float sample) => (short)(int)(Math.Clamp(sample, -1f, 1f) * 32767);

    internal static void WriteSamples(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(destination[(2 * i)..], ToPcm16(samples[i]));
        }
    }

    /// <summary>
    /// The offset of the first sample byte: the chunks are walked from offset 12 until "data", each size
    /// read as unsigned; the sample bytes start after the data chunk's 8-byte head. -1 when no data chunk
    /// lies within the text.
    /// </summary>
    internal static int FindSamples(ReadOnlySpan<byte> wav) => FindChunk(wav, "data"u8, out _);

    /// <summary>The offset of the body of the first chunk with that tag at or after offset 12, and its declared size; -1 when none fits.</summary>
    internal static int FindChunk(ReadOnlySpan<byte> wav, ReadOnlySpan<byte> tag, out uint size)
    {
        long at = 12;
        while (at + 8 <= wav.Length)
        {
            var head = wav.Slice((int)at, 8);
            size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            if (head[..4].SequenceEqual(tag))
            {
                return (int)at + 8;
            }
            at += 8 + (long)size;
        }
        size = 0;
        return -1;
    }
}
