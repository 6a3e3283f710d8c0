using Zorv.Engine;

namespace com.zorv.vqm;

public sealed partial class AudioRecorder
{
    /// <summary>Writes the 44-byte WAV header for the clip's channels, rate and samples.</summary>
    public static void WriteWavHeader(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        Span<byte> header = stackalloc byte[WavFormat.HEADER_BYTES];
        WavFormat.WriteHeader(header, clip.Channels, clip.Frequency, clip.Samples);
        stream.Write(header);
    }

    /// <summary>The clip as a WAV text: the header, then every value as 16-bit PCM.</summary>
    internal static byte[] ConvertAndWriteWav(AudioClip clip)
    {
        var values = new float[clip.Samples * clip.Channels];
        clip.GetData(values, 0);
        var wav = new byte[WavFormat.HEADER_BYTES + (values.Length * 2)];
        WavFormat.WriteHeader(wav, clip.Channels, clip.Frequency, clip.Samples);
        WavFormat.WriteSamples(values, wav.AsSpan(WavFormat.HEADER_BYTES));
        return wav;
    }

    // The captured part of the clip becomes the voice data; the codec and the listener run on a worker.
    private void GetAudioData(AudioClip clip)
    {
        var samples = Math.Clamp(position, 0, clip.Samples);
        var values = new float[samples * clip.Channels];
        clip.GetData(values, 0);
        var trimmed = AudioClip.Create(clip.Name, samples, clip.Channels, clip.Frequency);
        trimmed.SetData(values, 0);
        var duration = (long)(trimmed.Length * 1000f);
        var wav = ConvertAndWriteWav(trimmed);
        ClientEngine.RunTask(() =>
        {
            var audio = AudioConvert.ConvertToAmrwb(wav);
            var data = new VQMAudioData(audio, values, VQMAudioData.DefaultCodec, lang, duration, samples, RECORD_SAMPLE_RATE);
            micPhone?.OnRecord(data);
        });
    }
}
