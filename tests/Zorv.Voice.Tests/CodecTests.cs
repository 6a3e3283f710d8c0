/*
 * Checks the voice codec in both directions between 16-bit mono 16 kHz WAV and AMR-WB, and the
 * VQMAudioData built from a received voice file. WavOf turns float samples into the WAV the
 * encoder accepts, and Format builds the fmt chunk for WAVs it refuses. A refused conversion
 * returns null, while the VQMAudioData constructor throws. Expected lengths follow from 9 header
 * bytes in AMR-WB, 44 in WAV, and 320 samples for a 20 ms frame.
 */
using System.Buffers.Binary;
using com.zorv.vqm;
using FileInfo = com.zorv.vqm.FileInfo;
using Zorv.Engine;

namespace Zorv.Voice.Tests;

public class CodecTests
{
    /// <summary>
    /// Goes through an AudioClip with one channel at 16000 Hz, because the encoder returns null for
    /// other formats.
    /// </summary>
    private static byte[] WavOf(float[] samples)
    {
        var clip = AudioClip.Create("speech", samples.Length, 1, 16000);
        clip.SetData(samples, 0);
        return AudioRecorder.ConvertAndWriteWav(clip);
    }

    [Fact]
    public void Speech_goes_to_amr_wb_frames_and_comes_back_as_the_same_speech()
    {
        // 40000 samples are 2.5 s, exactly 125 frames of 320, so the decoded length can be
        // compared with the input length.
        var speech = Signals.Speech(40000);
        var amr = AudioConvert.ConvertToAmrwb(WavOf(speech))!;

        Assert.Equal("#!AMR-WB\n"u8.ToArray(), amr[..9]);
        // 125 frames of 20 ms (the last filled with silence), each 61 bytes at 23.85 kbit/s.
        Assert.Equal(9 + 125 * 61, amr.Length);
        Assert.Equal(0x44, amr[9]); // frame type 8, quality bit set

        var wav = AudioConvert.ConvertToWav(amr)!;
        Assert.Equal(44 + 125 * 320 * 2, wav.Length);
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        var back = VQMAudioData.ParseSamples(wav)!;
        Assert.Equal(40000, back.Length);
        // The codec is lossy, so the speech is compared by likeness, and its level by an RMS ratio
        // within 30 percent, not sample by sample.
        Assert.True(Signals.BestCorrelation(speech, back, 400) > 0.8);
        Assert.InRange(Signals.Rms(back) / Signals.Rms(speech), 0.7, 1.3);
    }

    [Fact]
    public void A_wav_of_no_samples_is_a_bare_amr_header_and_back()
    {
        var amr = AudioConvert.ConvertToAmrwb(WavOf([]))!;
        Assert.Equal("#!AMR-WB\n"u8.ToArray(), amr);
        Assert.Equal(44, AudioConvert.ConvertToWav(amr)!.Length);
    }

    /// <summary>
    /// The first three rows each break one property of the accepted format: channels, rate or
    /// sample size. The text of a row serves only as the failure message.
    /// </summary>
    public static TheoryData<string, byte[]> NotEncodable => new()
    {
        { "stereo", WavTests.Wav(Format(channels: 2, rate: 16000, bits: 16), WavTests.DataHead(4), new byte[4]) },
        { "8 kHz", WavTests.Wav(Format(channels: 1, rate: 8000, bits: 16), WavTests.DataHead(4), new byte[4]) },
        { "8-bit", WavTests.Wav(Format(channels: 1, rate: 16000, bits: 8), WavTests.DataHead(4), new byte[4]) },
        { "no data chunk", WavTests.Wav(Format(channels: 1, rate: 16000, bits: 16)) },
        { "not a wav", "hello"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotEncodable))]
    public void What_is_not_16_bit_mono_16_khz_wav_is_not_encoded(string why, byte[] wav)
    {
        Assert.True(AudioConvert.ConvertToAmrwb(wav) is null, why);
    }

    public static TheoryData<string, byte[]> NotDecodable
    {
        get
        {
            // 3200 samples make 10 frames, so the good file is 9 + 10 * 61 = 619 bytes. Three of
            // the rows are cut from it, so each has a single defect.
            var good = AudioConvert.ConvertToAmrwb(WavOf(Signals.Speech(3200)))!;
            // Type 10 gives the header byte 10 << 3 | 4 = 84. The 60 bytes after it match the body
            // of a type 8 frame, so the type is wrong but the size is not.
            byte[] reserved = [.. "#!AMR-WB\n"u8.ToArray(), 10 << 3 | 4, .. new byte[60]];
            return new()
            {
                { "no header", good[9..] },
                { "header of narrow-band AMR", [.. "#!AMR\n"u8.ToArray(), .. good[9..]] },
                { "last frame cut", good[..^1] },
                { "reserved frame type", reserved },
                { "empty", [] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotDecodable))]
    public void What_is_not_a_whole_amr_wb_file_is_not_decoded(string why, byte[] amr)
    {
        Assert.True(AudioConvert.ConvertToWav(amr) is null, why);
    }

    [Fact]
    public void No_data_and_comfort_noise_frames_decode_to_a_frame_of_samples_each()
    {
        // A type 15 frame is its header byte alone, and a type 9 frame has 5 bytes after the
        // header. Each still stands for 320 samples, or 640 bytes of WAV data.
        byte[] amr = [.. "#!AMR-WB\n"u8.ToArray(), 15 << 3 | 4, 15 << 3 | 4, 9 << 3 | 4, 0, 0, 0, 0, 0];
        Assert.Equal(44 + 3 * 640, AudioConvert.ConvertToWav(amr)!.Length);
    }

    [Fact]
    public void A_voice_file_longer_than_ten_minutes_is_refused_rather_than_grown_640_fold()
    {
        // Ten minutes are 600 * 50 = 30000 frames, here of one byte each. The extra byte makes
        // 30001 frames, which is refused; dropping it below lands exactly on the limit, which is
        // accepted.
        var noData = new byte[9 + 600 * 50 + 1];
        "#!AMR-WB\n"u8.CopyTo(noData);
        noData.AsSpan(9).Fill(15 << 3 | 4);
        Assert.Null(AudioConvert.ConvertToWav(noData));
        Assert.NotNull(AudioConvert.ConvertToWav(noData[..^1]));
    }

    [Fact]
    public void Null_input_gives_none_both_ways()
    {
        Assert.Null(AudioConvert.ConvertToAmrwb(null));
        Assert.Null(AudioConvert.ConvertToWav(null));
    }

    [Fact]
    public void The_received_form_takes_the_message_values_and_decodes_the_samples()
    {
        var amr = AudioConvert.ConvertToAmrwb(WavOf(Signals.Speech(16000)))!;
        // 16000 samples last 1000 ms, so a duration of 999 shows that the value comes from the
        // message and is not computed from the samples.
        var info = new FileInfo { language = "de", duration = 999, isVQMAudio = true };
        var data = new VQMAudioData(amr, info);

        Assert.Equal("amr-wb", data.CodecType);
        Assert.Equal("de", data.Language);
        Assert.Equal(999, data.Duration);
        Assert.Equal(16000, data.Frequency);
        Assert.Same(amr, data.Audio);
        Assert.Equal(16000, data.LengthSamples);
        Assert.Equal(data.LengthSamples, data.PcmData.Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void A_voice_file_the_codec_cannot_decode_is_a_clear_error(byte[]? audio)
    {
        var e = Assert.Throws<InvalidDataException>(() => new VQMAudioData(audio, new FileInfo()));
        Assert.Equal("Voice data cannot be decoded: the codec gives no WAV text.", e.Message);
    }

    [Fact]
    public void The_received_form_needs_the_file_information()
    {
        // Empty audio cannot be decoded either, so getting ArgumentNullException shows that the
        // file information is checked before the audio.
        Assert.Throws<ArgumentNullException>(() => new VQMAudioData([], null!));
    }

    [Fact]
    public void Conversions_run_on_several_threads_at_once()
    {
        var wav = WavOf(Signals.Speech(32000));
        var expected = AudioConvert.ConvertToAmrwb(wav)!;
        var results = new byte[]?[8];
        // Each iteration writes only its own slot, so the array needs no lock. State shared
        // between conversions would show up as a result that differs from the single-threaded one
        // below.
        Parallel.For(0, results.Length, i => results[i] = AudioConvert.ConvertToWav(AudioConvert.ConvertToAmrwb(wav)!));
        var once = AudioConvert.ConvertToWav(expected);
        Assert.All(results, r => Assert.Equal(once, r));
    }

    /// <summary>
    /// Builds an 8-byte chunk head and a 16-byte PCM body. Byte rate and block size are derived, so
    /// each row is consistent in itself: stereo at 16000 Hz and 16 bits gives 64000 bytes per
    /// second and 4 bytes per block.
    /// </summary>
    private static byte[] Format(short channels, int rate, short bits)
    {
        var f = new byte[24];
        "fmt "u8.CopyTo(f);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), 16);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(8), 1);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(10), channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(16), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(20), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(22), bits);
        return f;
    }
}
