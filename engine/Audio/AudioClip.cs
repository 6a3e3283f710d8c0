namespace Zorv.Engine;

/// <summary>
/// A block of float samples (channels interleaved) with its rate, as the microphone fills it and as a
/// game plays it. Scene work: use it on the engine's main thread.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = lengthSamples;
        Channels = channels;
        Frequency = frequency;
        this.data = data;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel; an empty one is allowed.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        var values = (long)lengthSamples * channels;
        if (values > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip would hold more values than an array can.");
        }
        return new AudioClip(name, lengthSamples, channels, frequency, new float[values]);
    }

    public string Name { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second, per channel.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>
    /// Copies values from the sample <paramref name="offsetSamples"/> on into <paramref name="destination"/>;
    /// returns how many values it copied (fewer when the clip ends first).
    /// </summary>
    public int GetData(Span<float> destination, int offsetSamples)
    {
        var from = ValueOffset(offsetSamples);
        var n = Math.Min(destination.Length, data.Length - from);
        data.AsSpan(from, n).CopyTo(destination);
        return n;
    }

    /// <summary>Writes values from the sample <paramref name="offsetSamples"/> on; what does not fit is dropped. Returns the count written.</summary>
    public int SetData(ReadOnlySpan<float> values, int offsetSamples)
    {
        var from = ValueOffset(offsetSamples);
        var n = Math.Min(values.Length, data.Length - from);
        values[..n].CopyTo(data.AsSpan(from));
        return n;
    }

    public override string ToString() => Name;

    /// <summary>The values themselves, for the capture that fills them.</summary>
    internal Span<float> Values => data;

    private int ValueOffset(int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        }
        return offsetSamples * Channels;
    }
}
