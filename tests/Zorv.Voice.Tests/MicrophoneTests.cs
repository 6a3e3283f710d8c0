/*
 * Checks microphone recording into clips, driven by engine steps so that no real time passes. Rig
 * installs two signal devices, and each test starts a recording, steps the engine, and compares
 * position and clip content with the source signal. The expected position is the stepped time
 * multiplied by the rate. Other tests cover devices that are missing or cannot be opened, and the
 * limits of reading and writing a clip.
 */
using Zorv.Engine;

namespace Zorv.Voice.Tests;

public class MicrophoneTests
{
    /// <summary>
    /// The order of the devices matters: a null name means the first one, "file". Its signal lasts
    /// 4 s, longer than the recordings made from it.
    /// </summary>
    private static (EngineCore core, Microphone mic, float[] signal) Rig()
    {
        var core = new EngineCore(new ManualClock());
        var signal = Signals.Speech(16000 * 4);
        core.Microphone.UseDevices(SignalMicrophone.FromSamples(core, "file", signal), SignalMicrophone.Tone(core, "tone", 440, 0.5f));
        return (core, core.Microphone, signal);
    }

    /// <summary>
    /// Also asserts the number of values read, so a read cut short by the clip's end fails here and
    /// not as zeros in a later comparison.
    /// </summary>
    private static float[] Values(AudioClip clip, int from, int count)
    {
        var values = new float[count];
        Assert.Equal(count, clip.GetData(values, from));
        return values;
    }

    [Fact]
    public void A_recording_fills_its_clip_at_the_rate_of_engine_time_and_stops_when_full()
    {
        var (core, mic, signal) = Rig();
        Assert.Equal(["file", "tone"], mic.Devices);
        var clip = mic.Start(null, false, 2, 16000)!;
        Assert.Equal(("file", 32000, 1, 16000, 2f), (clip.Name, clip.Samples, clip.Channels, clip.Frequency, clip.Length));

        core.Step(0.5);
        Assert.Equal(8000, mic.GetPosition("file"));
        Assert.True(mic.IsRecording(null));
        Assert.Equal(signal[..8000], Values(clip, 0, 8000));

        core.Step(0.25);
        Assert.Equal(12000, mic.GetPosition(null));
        // 5.75 s have passed by now, but the clip holds 2 s, so recording stopped at 32000. The
        // position stays there until End resets it to 0.
        core.Step(5);
        Assert.Equal(32000, mic.GetPosition("file"));
        Assert.False(mic.IsRecording("file"));
        Assert.Equal(signal[..32000], Values(clip, 0, 32000));

        mic.End("file");
        Assert.Equal(0, mic.GetPosition("file"));
    }

    [Fact]
    public void A_looping_recording_wraps_to_the_start_of_its_clip()
    {
        var (core, mic, signal) = Rig();
        var clip = mic.Start("file", true, 1, 16000)!;
        // 1.25 s give 20000 samples for a clip of 16000, so the last 4000 overwrite its start and
        // the rest keeps the first pass.
        core.Step(1.25);
        Assert.Equal(4000, mic.GetPosition("file"));
        Assert.True(mic.IsRecording("file"));
        Assert.Equal(signal[16000..20000], Values(clip, 0, 4000));
        Assert.Equal(signal[4000..16000], Values(clip, 4000, 12000));
    }

    [Fact]
    public void The_tone_plays_at_the_recording_rate_and_devices_record_apart()
    {
        var (core, mic, _) = Rig();
        var tone = mic.Start("tone", false, 1, 8000)!;
        core.Step(0.5);
        var file = mic.Start("file", false, 1, 16000)!;
        core.Step(0.25);
        // The tone has run for 0.75 s at 8000 Hz and the file for 0.25 s at 16000 Hz, each counted
        // from its own start.
        Assert.Equal((6000, 4000), (mic.GetPosition("tone"), mic.GetPosition("file")));
        // The comparison has no tolerance, so the sine is computed in double and cast to float
        // before it is scaled. Changing that order could change the last bit.
        Assert.Equal(0.5f * (float)Math.Sin(2 * Math.PI * 440 * 100 / 8000.0), Values(tone, 100, 1)[0]);
        Assert.NotSame(tone, file);
    }

    [Fact]
    public void Starting_a_device_again_starts_a_new_recording()
    {
        var (core, mic, signal) = Rig();
        mic.Start("file", false, 1, 16000);
        core.Step(0.5);
        var second = mic.Start("file", false, 1, 16000)!;
        core.Step(0.125);
        Assert.Equal(2000, mic.GetPosition("file"));
        // The second recording gets the signal from its beginning, not from where the first one
        // had arrived.
        Assert.Equal(signal[..2000], Values(second, 0, 2000));
    }

    [Fact]
    public void Unknown_and_missing_devices_record_nothing()
    {
        var (_, mic, _) = Rig();
        Assert.Null(mic.Start("other", false, 1, 16000));
        Assert.Equal(0, mic.GetPosition("other"));
        Assert.False(mic.IsRecording("other"));
        mic.End("other");

        // Called without arguments, this empties the list, so a null name has no first device to
        // fall back on.
        mic.UseDevices();
        Assert.Empty(mic.Devices);
        Assert.Null(mic.Start(null, false, 1, 16000));
        Assert.False(mic.IsRecording(null));
    }

    [Fact]
    public void A_device_that_cannot_be_opened_records_nothing()
    {
        var core = new EngineCore(new ManualClock());
        core.Microphone.UseDevices(new Unopenable());
        Assert.Null(core.Microphone.Start(null, false, 1, 16000));
        Assert.False(core.Microphone.IsRecording(null));
    }

    /// <summary>
    /// Is listed like any device but returns null from Open, which Start must pass on as null.
    /// </summary>
    private sealed class Unopenable : ICaptureDevice
    {
        public string Name => "gone";

        public ICapture? Open(int frequency) => null;
    }

    /// <summary>
    /// The last row is valid in each value alone, but seconds times rate exceeds an int; it must
    /// throw, not wrap round.
    /// </summary>
    [Theory]
    [InlineData(0, 16000)]
    [InlineData(1, 0)]
    [InlineData(int.MaxValue, 16000)]
    public void A_recording_needs_a_length_and_rate_that_fit(int seconds, int rate)
    {
        var (_, mic, _) = Rig();
        Assert.Throws<ArgumentOutOfRangeException>(() => mic.Start(null, false, seconds, rate));
    }

    [Fact]
    public void Clip_reads_and_writes_stop_at_its_end()
    {
        var clip = AudioClip.Create("c", 3, 2, 100);
        // The offset counts frames, not values. The clip has 3 frames of 2 channels, so frame 1
        // begins at value 2 and only 4 of the 7 values fit.
        Assert.Equal(4, clip.SetData([1, 2, 3, 4, 5, 6, 7], 1));
        var all = new float[8];
        Assert.Equal(6, clip.GetData(all, 0));
        Assert.Equal([0, 0, 1, 2, 3, 4, 0, 0], all);
        // Offset 3 is the end of the clip and reads nothing; only an offset beyond it throws.
        Assert.Equal(0, clip.GetData(all, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(all, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetData(all, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", -1, 1, 100));
        Assert.Equal(0f, AudioClip.Create("empty", 0, 1, 16000).Length);
    }

    /// <summary>
    /// The attribute skips this test on a machine without capture devices, so the list can be
    /// required not to be empty. No devices are installed here, so the engine lists the machine's
    /// own.
    /// </summary>
    [CaptureDeviceFact]
    public void The_machine_devices_are_listed_by_name()
    {
        var listed = new EngineCore(new ManualClock()).Microphone.Devices;
        Assert.NotEmpty(listed);
        Assert.All(listed, name => Assert.False(string.IsNullOrEmpty(name)));
    }
}
