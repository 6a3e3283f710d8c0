/*
 * Checks both directions of the WAV conversion: clips written as 16-bit PCM, and bytes parsed back
 * into float samples. The writing tests compare header fields and samples at their byte offsets,
 * with data starting at 44. The parsing tests assemble files from small chunk builders, which
 * allow sizes that disagree with the bytes that follow. An unreachable data chunk yields null,
 * while a reachable but empty one yields an empty array.
 */
using System.Buffers.Binary;
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Voice.Tests;

public class WavTests
{
    [Fact]
    public void A_mono_recording_of_16000_samples_is_a_32044_byte_wav()
    {
        // Only two of the 16000 samples are set, yet the whole clip is written: 44 + 16000 * 2 =
        // 32044 bytes.
        var clip = AudioClip.Create("rec", 16000, 1, 16000);
        clip.SetData([0.5f, -0.25f], 0);
        var wav = AudioRecorder.ConvertAndWriteWav(clip);

        Assert.Equal(32044, wav.Length);
        byte[] header =
        [
            (byte)'R', (byte)'I', (byte)'F', (byte)'F',
            0x24, 0x7D, 0x00, 0x00, /* 32036 = 36 + data bytes */
            (byte)'W', (byte)'A', (byte)'V', (byte)'E',
            (byte)'f', (byte)'m', (byte)'t', (byte)' ',
            0x10, 0x00, 0x00, 0x00, /* format chunk of 16 bytes */
            0x01, 0x00, /* PCM */
            0x01, 0x00, /* one channel */
            0x80, 0x3E, 0x00, 0x00, /* 16000 Hz */
            0x00, 0x7D, 0x00, 0x00, /* 32000 bytes per second */
            0x02, 0x00, /* two bytes per frame */
            0x10, 0x00, /* 16 bits */
            (byte)'d', (byte)'a', (byte)'t', (byte)'a',
            0x00, 0x7D, 0x00, 0x00, /* 32000 data bytes */
        ];
        Assert.Equal(header, wav[..44]);
        Assert.Equal(16383, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        Assert.Equal(-8191, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));

        using var stream = new MemoryStream();
        AudioRecorder.WriteWavHeader(stream, clip);
        Assert.Equal(header, stream.ToArray());
    }

    /// <summary>
    /// Scaling by 32767 and cutting the fraction turns 0.5 into 16383.5 and then 16383, and -0.25
    /// into -8191.75 and then -8191. Full scale is symmetric, so -1 gives -32767 and not -32768.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.25f, -8191)]
    [InlineData(0f, 0)]
    // Beyond full scale the value is clamped: a wrap would turn 1.5 into a full-scale click of the other sign.
    [InlineData(1.5f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void Float_samples_become_16_bits_times_32767_toward_zero(float sample, short expected)
    {
        var clip = AudioClip.Create("s", 1, 1, 16000);
        clip.SetData([sample], 0);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(AudioRecorder.ConvertAndWriteWav(clip).AsSpan(44)));
    }

    [Fact]
    public void Stereo_clips_interleave_their_channels_and_declare_them()
    {
        var clip = AudioClip.Create("st", 2, 2, 8000);
        // Two samples per channel make four values, or 8 data bytes. A frame of two channels takes
        // 4 bytes, so the byte rate is 8000 * 4 = 32000.
        clip.SetData([0.5f, -0.5f, 1f, -1f], 0);
        var wav = AudioRecorder.ConvertAndWriteWav(clip);
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(32000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal([16383, -16383, 32767, -32767], Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))));
    }

    /// <summary>
    /// Reading divides by 32768 where writing multiplies by 32767. The lowest value, 0x8000, is
    /// therefore exactly -1, while the highest, 0x7FFF, stays just below 1.
    /// </summary>
    [Theory]
    [InlineData(0xFF, 0x7F, 0.99996948f)]
    [InlineData(0x00, 0x80, -1.0f)]
    [InlineData(0x01, 0x00, 0.000030517578f)]
    [InlineData(0xFF, 0xFF, -0.000030517578f)]
    public void Sample_bytes_read_over_32768(byte first, byte second, float expected)
    {
        var samples = VQMAudioData.ParseSamples(Wav(Chunk("fmt ", 16), DataHead(2), [first, second]));
        Assert.Equal([expected], samples!);
    }

    [Fact]
    public void Chunks_between_format_and_data_are_skipped()
    {
        // The parser has to step over the 8-byte head and 26-byte body of LIST to find the data.
        // 0x4000 is 16384, which over 32768 is 0.5.
        var wav = Wav(Chunk("fmt ", 16), Chunk("LIST", 26), DataHead(4), [0x00, 0x40, 0x00, 0xC0]);
        Assert.Equal([0.5f, -0.5f], VQMAudioData.ParseSamples(wav)!);
    }

    [Theory]
    [InlineData(2, 7, 3)] // the data chunk claims less than follows: read to the end, the odd byte dropped
    [InlineData(100, 6, 3)] // it claims more: what is there
    [InlineData(0, 1, 0)]
    public void Every_byte_after_the_data_head_is_sample_data(int declared, int follow, int expectedSamples)
    {
        var samples = VQMAudioData.ParseSamples(Wav(Chunk("fmt ", 16), DataHead(declared), new byte[follow]));
        Assert.Equal(expectedSamples, samples!.Length);
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        // A size of -8 read as signed would walk back onto the same chunk for ever.
        { "negative size", Wav(SizedHead("fmt ", 0xFFFFFFF8), DataHead(0)) },
        { "size past the end", Wav(SizedHead("LIST", 0x7FFFFFF0), DataHead(2), [1, 2]) },
        { "size that wraps a 32-bit offset", Wav(SizedHead("LIST", 0xFFFFFFFF), DataHead(2), [1, 2]) },
        { "no data chunk", Wav(Chunk("fmt ", 16)) },
        { "cut chunk head", Wav(Chunk("fmt ", 16), "data"u8.ToArray()) },
        { "shorter than a header", "RIFF"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_wav_without_a_reachable_data_chunk_has_no_samples(string why, byte[] wav)
    {
        Assert.True(VQMAudioData.ParseSamples(wav) is null, why);
    }

    [Fact]
    public void An_empty_clip_is_a_bare_44_byte_header_that_reads_back_as_no_samples()
    {
        var wav = AudioRecorder.ConvertAndWriteWav(AudioClip.Create("empty", 0, 1, 16000));
        Assert.Equal(44, wav.Length);
        Assert.Equal(36, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Empty(VQMAudioData.ParseSamples(wav)!);
    }

    /// <summary>
    /// The four zero bytes are the RIFF size, so the parsing results above are reached without a
    /// correct value there.
    /// </summary>
    internal static byte[] Wav(params byte[][] parts) => [.. "RIFF"u8.ToArray(), 0, 0, 0, 0, .. "WAVE"u8.ToArray(), .. parts.SelectMany(p => p)];

    internal static byte[] Chunk(string tag, int size) => [.. SizedHead(tag, (uint)size), .. new byte[size]];

    internal static byte[] DataHead(int size) => SizedHead("data", (uint)size);

    /// <summary>
    /// Writes a chunk head alone: a tag of four ASCII characters, then the size in little-endian
    /// order. The size is unsigned and unchecked, so a test can declare more than it supplies.
    /// </summary>
    private static byte[] SizedHead(string tag, uint size)
    {
        var head = new byte[8];
        System.Text.Encoding.ASCII.GetBytes(tag, head);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), size);
        return head;
    }
}
