using System.Buffers.Binary;

namespace com.zorv.vqm;

/// <summary>
/// The codec of voice messages: 16 kHz mono WAV to AMR-WB and back, through the system's AMR-WB
/// libraries. Without them, or for input it cannot take, a conversion gives none. It keeps no state and
/// may run on any thread, several at a time.
/// </summary>
public static class AudioConvert
{
    /// <summary>AMR-WB bytes (the "#!AMR-WB\n" storage form) of a 16-bit mono 16 kHz WAV text, or none.</summary>
    public static byte[]? ConvertToAmrwb(byte[]? wavBuffer)
    {
        if (wavBuffer is null || !TryFindPcm(wavBuffer, out var pcm))
        {
            return null;
        }
        try
        {
            return AmrWbCodec.Encode(pcm);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The 16-bit mono 16 kHz WAV text of AMR-WB bytes, or none when they are not a whole AMR-WB file.</summary>
    public static byte[]? ConvertToWav(byte[]? amrBuffer)
    {
        if (amrBuffer is null)
        {
            return null;
        }
        try
        {
            return AmrWbCodec.Decode(amrBuffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The samples of the data chunk (as far as they are there); a format chunk, when present, must say
    // 16-bit PCM, mono, 16000 Hz.
    private static bool TryFindPcm(byte[] wav, out ReadOnlySpan<byte> pcm)
    {
        pcm = default;
        var fmt = WavFormat.FindChunk(wav, "fmt "u8, out var fmtSize);
        if (fmt >= 0)
        {
            var f = wav.AsSpan(fmt);
            if (fmtSize < 16 || f.Length < 16
                || BinaryPrimitives.ReadInt16LittleEndian(f) != 1
                || BinaryPrimitives.ReadInt16LittleEndian(f[2..]) != 1
                || BinaryPrimitives.ReadInt32LittleEndian(f[4..]) != AudioRecorder.RECORD_SAMPLE_RATE
                || BinaryPrimitives.ReadInt16LittleEndian(f[14..]) != 16)
            {
                return false;
            }
        }
        var data = WavFormat.FindChunk(wav, "data"u8, out var dataSize);
        if (data < 0)
        {
            return false;
        }
        pcm = wav.AsSpan(data, (int)Math.Min(dataSize, (uint)(wav.Length - data)));
        return true;
    }
}
