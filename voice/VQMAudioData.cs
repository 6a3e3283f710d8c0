namespace com.zorv.vqm;

/// <summary>
/// A voice message as the game holds it: the encoded audio sent as the file of an audio-file message,
/// with its samples, length, language, codec name and rate. Not changed after construction.
/// </summary>
public sealed class VQMAudioData
{
    /// <summary>The codec name of recorded voice, as written into the message attributes.</summary>
    public static readonly string DefaultCodec = "amr-wb";

    private readonly string? codecType;
    private readonly string? lang;
    private readonly byte[]? audio;
    private readonly float[] pcmData;
    private readonly long duration;
    private readonly int frequency;
    private readonly int lengthSamples;

    /// <summary>The recording form: every value as given.</summary>
    public VQMAudioData(byte[]? audio, float[] pcmData, string? codecType, string? lang, long duration, int lengthSamples, int frequency)
    {
        this.audio = audio;
        this.pcmData = pcmData ?? throw new ArgumentNullException(nameof(pcmData));
        this.codecType = codecType;
        this.lang = lang;
        this.duration = duration;
        this.lengthSamples = lengthSamples;
        this.frequency = frequency;
    }

    /// <summary>
    /// The received form: a voice file with the <see cref="FileInfo"/> of its message. The codec name, the
    /// rate (16000), the language and the duration are the message's; the samples are decoded from the file.
    /// </summary>
    /// <exception cref="InvalidDataException">The file does not decode, or decodes to no WAV samples.</exception>
    public VQMAudioData(byte[]? audio, FileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        codecType = DefaultCodec;
        lang = fileInfo.language;
        this.audio = audio;
        duration = fileInfo.duration;
        frequency = AudioRecorder.RECORD_SAMPLE_RATE;
        var wav = AudioConvert.ConvertToWav(audio) ?? throw new InvalidDataException("Voice data cannot be decoded: the codec gives no WAV text.");
        pcmData = ParseSamples(wav) ?? throw new InvalidDataException("Voice data cannot be read: the WAV text has no data chunk within its length.");
        lengthSamples = pcmData.Length;
    }

    public string? CodecType => codecType;

    public string? Language => lang;

    /// <summary>The encoded audio; none when the recording could not be encoded.</summary>
    public byte[]? Audio => audio;

    /// <summary>The samples, in -1..1.</summary>
    public float[] PcmData => pcmData;

    /// <summary>Length in milliseconds.</summary>
    public long Duration => duration;

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency => frequency;

    public int LengthSamples => lengthSamples;

    /// <summary>
    /// The samples of a WAV text: everything after the data chunk's head is taken as 16-bit mono samples
    /// (the chunk's own size is not trusted), a last odd byte dropped. None when no data chunk lies within it.
    /// </summary>
    internal static float[]? ParseSamples(ReadOnlySpan<byte> wav)
    {
        var start = WavFormat.FindSamples(wav);
        if (start < 0)
        {
            return null;
        }
        var bytes = wav[start..];
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BytesToFloat(bytes[2 * i], bytes[(2 * i) + 1]);
        }
        return samples;
    }

    /// <summary>The signed 16-bit value firstByte + 256 x secondByte, over 32768.</summary>
    private static float BytesToFloat(byte firstByte, byte secondByte) => (short)(firstByte | (secondByte << 8)) / 32768f;
}
