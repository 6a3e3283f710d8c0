using System.Buffers.Binary;

namespace com.zorv.vqm;

/// <summary>Frame-by-frame encoding and decoding over <see cref="AmrWbNative"/>, one codec state per call.</summary>
internal static class AmrWbCodec
{
    // 23.85 kbit/s, the best the format offers: a voice message is heard, not streamed.
    internal const int MODE = 8;

    // The longest voice file decoded: beyond it the WAV text would grow without a useful bound
    // (a one-byte "no data" frame stands for 640 bytes of samples). The recorder's limit is held to it.
    internal const int MAX_DECODED_SECONDS = 600;

    private const int FRAMES_PER_SECOND = 50;

    internal static ReadOnlySpan<byte> Magic => "#!AMR-WB\n"u8;

    // Bytes of a frame, table-of-contents byte included, by frame type (bits 6..3 of that byte): the nine
    // speech modes, comfort noise, four reserved types (0: refused), lost speech and no data.
    private static ReadOnlySpan<byte> FrameBytes => [18, 24, 33, 37, 41, 47, 51, 59, 61, 6, 0, 0, 0, 0, 1, 1];

    /// <summary>The AMR-WB file of 16-bit samples, the last frame filled with silence; none when the encoder has no state.</summary>
    internal static byte[]? Encode(ReadOnlySpan<byte> pcm)
    {
        var samples = pcm.Length / 2;
        var frames = (samples + AmrWbNative.FRAME_SAMPLES - 1) / AmrWbNative.FRAME_SAMPLES;
        var output = new byte[Magic.Length + (long)frames * AmrWbNative.MAX_FRAME_BYTES];
        Magic.CopyTo(output);
        var written = Magic.Length;
        var speech = new short[AmrWbNative.FRAME_SAMPLES];
        var state = AmrWbNative.E_IF_init();
        if (state == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            for (var f = 0; f < frames; f++)
            {
                var first = f * AmrWbNative.FRAME_SAMPLES;
                var n = Math.Min(AmrWbNative.FRAME_SAMPLES, samples - first);
                for (var i = 0; i < n; i++)
                {
                    speech[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * (first + i))..]);
                }
                speech.AsSpan(n).Clear();
                written += AmrWbNative.E_IF_encode(state, MODE, ref speech[0], ref output[written], 0);
            }
        }
        finally
        {
            AmrWbNative.E_IF_exit(state);
        }
        return output.AsSpan(0, written).ToArray();
    }

    /// <summary>The WAV text of a whole AMR-WB file; none for a missing header, a reserved or cut frame, a file too long, or a decoder without state.</summary>
    internal static byte[]? Decode(byte[] amr)
    {
        var frames = CountFrames(amr);
        if (frames < 0)
        {
            return null;
        }
        var samples = frames * AmrWbNative.FRAME_SAMPLES;
        var wav = new byte[WavFormat.HEADER_BYTES + samples * 2];
        WavFormat.WriteHeader(wav, 1, AudioRecorder.RECORD_SAMPLE_RATE, samples);
        // The decoder reads a whole frame of the type its first byte names: it gets a padded copy.
        var frame = new byte[AmrWbNative.MAX_FRAME_BYTES + 3];
        var synth = new short[AmrWbNative.FRAME_SAMPLES];
        var state = AmrWbNative.D_IF_init();
        if (state == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            var at = Magic.Length;
            var to = wav.AsSpan(WavFormat.HEADER_BYTES);
            for (var f = 0; f < frames; f++)
            {
                var size = FrameBytes[(amr[at] >> 3) & 0x0F];
                amr.AsSpan(at, size).CopyTo(frame);
                frame.AsSpan(size).Clear();
                AmrWbNative.D_IF_decode(state, ref frame[0], ref synth[0], 0);
                for (var i = 0; i < synth.Length; i++)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(to[(2 * i)..], synth[i]);
                }
                to = to[(2 * synth.Length)..];
                at += size;
            }
        }
        finally
        {
            AmrWbNative.D_IF_exit(state);
        }
        return wav;
    }

    // Frames of a whole file, or -1 when it is not one.
    private static int CountFrames(ReadOnlySpan<byte> amr)
    {
        if (!amr.StartsWith(Magic))
        {
            return -1;
        }
        var frames = 0;
        for (var at = Magic.Length; at < amr.Length; frames++)
        {
            var size = FrameBytes[(amr[at] >> 3) & 0x0F];
            if (size == 0 || size > amr.Length - at || frames == MAX_DECODED_SECONDS * FRAMES_PER_SECOND)
            {
                return -1;
            }
            at += size;
        }
        return frames;
    }
}
