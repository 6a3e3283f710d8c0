/*
 * Builds a minute of synthetic voice once, then measures how fast it is encoded, decoded and split
 * into float samples. Setup fills wav from generated samples and amr from wav, so the order
 * matters, and the benchmarks only read those two arrays. The two codec runs are judged against
 * playing time by RealTimeColumn, which turns a mean run time into a speed ratio. The two sample
 * readers are judged against each other, with the plain loop as baseline.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Bench;

/// <summary>
/// One minute of 16 kHz speech-like sound: through the AMR-WB codec each way, shown against real time
/// (the "x real time" column), and read from its WAV text into float samples against a plain
/// BinaryPrimitives loop over the same bytes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(RealTimeConfig))]
public class VoiceBenchmarks
{
    private const int SECONDS = 60;

    private byte[] wav = [];
    private byte[] amr = [];

    [GlobalSetup]
    public void Setup()
    {
        var samples = new float[SECONDS * AudioRecorder.RECORD_SAMPLE_RATE];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)AudioRecorder.RECORD_SAMPLE_RATE;
            // A 4 Hz sine with its negative half cut to zero gives about 125 ms of sound, then 125
            // ms of silence, like syllables.
            var syllable = Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
            var voiced = 0.0;
            for (var h = 1; h <= 8; h++)
            {
                voiced += Math.Sin(2 * Math.PI * h * (140 + 30 * Math.Sin(2 * Math.PI * 0.7 * t)) * t) / h;
            }
            // The harmonics are weighted 1/h, so their sum stays within about 2.72. Scaled by 0.25
            // that is at most 0.68, inside the -1 to 1 range, so no peak is clipped.
            samples[i] = (float)(0.25 * syllable * voiced);
        }
        var clip = AudioClip.Create("minute", samples.Length, 1, AudioRecorder.RECORD_SAMPLE_RATE);
        clip.SetData(samples, 0);
        wav = AudioRecorder.ConvertAndWriteWav(clip);
        // Encoding here supplies the decoder's input and stops the run at once when the codec
        // gives null, before anything is timed.
        amr = AudioConvert.ConvertToAmrwb(wav) ?? throw new InvalidOperationException("No AMR-WB codec on this machine.");
    }

    [Benchmark, BenchmarkCategory("Codec")]
    public byte[]? Encode_one_minute() => AudioConvert.ConvertToAmrwb(wav);

    [Benchmark, BenchmarkCategory("Codec")]
    public byte[]? Decode_one_minute() => AudioConvert.ConvertToWav(amr);

    [Benchmark(Baseline = true), BenchmarkCategory("Samples")]
    public float[] Samples_BinaryPrimitives_loop()
    {
        // Takes the samples to start at byte 44, right after a plain PCM WAV header; a header with
        // extra chunks would be read as sound.
        var bytes = wav.AsSpan(44);
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Dividing by 32768 maps -32768 to -1, 16384 to 0.5 and 32767 to just under 1.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(2 * i)..]) / 32768f;
        }
        return samples;
    }

    [Benchmark, BenchmarkCategory("Samples")]
    public float[]? Samples_ours() => VQMAudioData.ParseSamples(wav);

    private sealed class RealTimeConfig : ManualConfig
    {
        public RealTimeConfig() => AddColumn(new RealTimeColumn());
    }

    /// <summary>How many times faster than the minute of sound it handles a codec run is.</summary>
    private sealed class RealTimeColumn : IColumn
    {
        public string Id => nameof(RealTimeColumn);

        public string ColumnName => "x real time";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Seconds of sound handled per second of work";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            // A run without statistics, or one outside the Codec category, has no speed to show
            // and gets a dash.
            if (report?.ResultStatistics is not { } stats || !benchmarkCase.Descriptor.Categories.Contains("Codec"))
            {
                return "-";
            }
            // The mean is in nanoseconds. A mean of 300,000,000 is 0.3 s, and 60 / 0.3 shows as
            // 200.
            var seconds = stats.Mean / 1e9;
            return (SECONDS / seconds).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
