using System.Buffers.Binary;
using System.Globalization;

namespace Zorv.Desktop.Talk;

/// <summary>Reads a 16-bit PCM WAV file as mono samples at a given rate, for the file microphone.</summary>
internal static class WavSamples
{
    /// <summary>The rates the file microphone takes: those of capture devices, from telephone to studio.</summary>
    public const int LOWEST_RATE = 8000, HIGHEST_RATE = 48_000;

    public const int MOST_CHANNELS = 8;

    private const int MOST_SECONDS = 60;

    /// <summary>The longest file read: a minute of 48 kHz stereo, so a wrong path cannot fill the memory.</summary>
    private const int MOST_BYTES = MOST_SECONDS * HIGHEST_RATE * 4 + 4096;

    /// <exception cref="InvalidDataException">Not a 16-bit PCM WAV file of a rate and channels a microphone has, or longer than a minute.</exception>
    public static float[] Read(string path, int rate)
    {
        if (new FileInfo(path).Length > MOST_BYTES)
        {
            throw new InvalidDataException("the file is longer than a minute.");
        }
        byte[] wav = File.ReadAllBytes(path);
        if (wav.Length < 12 || !wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !wav.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("it is not a WAV file.");
        }
        int channels = 0, fileRate = 0, bits = 0;
        int at = 12;
        // Chunks: 4-byte tag, little-endian uint32 size, the body padded to an even length.
        while (at + 8 <= wav.Length)
        {
            ReadOnlySpan<byte> tag = wav.AsSpan(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(at + 4));
            int body = at + 8;
            if (size > wav.Length - body)
            {
                size = wav.Length - body;
            }
            if (tag.SequenceEqual("fmt "u8) && size >= 16)
            {
                bool pcm = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body)) == 1;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 2));
                fileRate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 14));
                if (!pcm)
                {
                    throw new InvalidDataException("only PCM WAV files can be read.");
                }
            }
            else if (tag.SequenceEqual("data"u8))
            {
                if (channels < 1 || bits != 16)
                {
                    throw new InvalidDataException("only 16-bit PCM WAV files with a format chunk can be read.");
                }
                Check(channels, fileRate);
                return Resample(wav.AsSpan(body, (int)size), channels, fileRate, rate);
            }
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("the file has no data chunk.");
    }

    // The header's figures are the file's word only: a rate no microphone has would size the samples past any bound.
    private static void Check(int channels, int rate)
    {
        if (rate is < LOWEST_RATE or > HIGHEST_RATE)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"its sample rate, {rate} Hz, is not one a microphone has ({LOWEST_RATE} to {HIGHEST_RATE} Hz)."));
        }
        if (channels > MOST_CHANNELS)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"it has {channels} channels; a microphone has 1 to {MOST_CHANNELS}."));
        }
    }

    // The nearest frame at the new rate, channels averaged; as long as the samples really in the file last.
    private static float[] Resample(ReadOnlySpan<byte> data, int channels, int from, int to)
    {
        int frames = data.Length / (2 * channels);
        if (frames > (long)MOST_SECONDS * from)
        {
            throw new InvalidDataException("the file is longer than a minute.");
        }
        var samples = new float[(int)((long)frames * to / from)];
        for (int i = 0; i < samples.Length; i++)
        {
            int frame = (int)((long)i * from / to);
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                sum += BinaryPrimitives.ReadInt16LittleEndian(data[((frame * channels + c) * 2)..]) / 32768f;
            }
            samples[i] = sum / channels;
        }
        return samples;
    }
}
