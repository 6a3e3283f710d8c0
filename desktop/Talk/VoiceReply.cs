using System.Buffers.Binary;
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Desktop.Talk;

/// <summary>The voice message the scripted players answer a voice message with: a second of hummed tone, encoded once.</summary>
internal static class VoiceReply
{
    private const int RATE = AudioRecorder.RECORD_SAMPLE_RATE;

    private static readonly Lazy<VQMAudioData?> hum = new(Make);

    /// <summary>None where the system has no voice codec.</summary>
    public static VQMAudioData? Hum => hum.Value;

    private static VQMAudioData? Make()
    {
        var samples = new float[RATE];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)RATE;
            samples[i] = (float)(0.4 * Math.Sin(Math.PI * t) * Math.Sin(2 * Math.PI * 150 * t));
        }
        AudioClip clip = AudioClip.Create("hum", samples.Length, 1, RATE);
        using var wav = new MemoryStream();
        AudioRecorder.WriteWavHeader(wav, clip);
        Span<byte> pcm = stackalloc byte[2];
        foreach (float s in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(pcm, (short)(s * 32767));
            wav.Write(pcm);
        }
        byte[]? amr = AudioConvert.ConvertToAmrwb(wav.ToArray());
        return amr is null ? null : new VQMAudioData(amr, samples, VQMAudioData.DefaultCodec, "en", 1000, samples.Length, RATE);
    }
}
