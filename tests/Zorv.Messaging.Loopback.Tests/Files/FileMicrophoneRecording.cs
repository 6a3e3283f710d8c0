using System.Collections.Concurrent;
using com.zorv.vqm;
using Zorv.Engine;
using Zorv.Testing.Voice;

namespace Zorv.Messaging.Loopback.Tests.Files;

/// <summary>
/// A voice message recorded by the recorder from a microphone that plays a WAV file at 16,000 samples per
/// second of engine time, stepped frame by frame on a manual clock.
/// </summary>
internal sealed class FileMicrophoneRecording : AudioRecorder.IMicrophone
{
    private readonly BlockingCollection<VQMAudioData> records = [];

    private FileMicrophoneRecording()
    {
    }

    /// <summary>The samples of the WAV file the microphone played, as read back from that file.</summary>
    public float[] Input { get; private set; } = [];

    public VQMAudioData Recorded { get; private set; } = null!;

    /// <summary>Writes speech to a WAV file, records <paramref name="frames"/> frames of 50 ms from it, and finishes.</summary>
    public static FileMicrophoneRecording Record(int frames)
    {
        var speech = Signals.Speech(16000 * 4);
        var wav = new byte[44 + speech.Length * 2];
        WavFormat.WriteHeader(wav, 1, 16000, speech.Length);
        WavFormat.WriteSamples(speech, wav.AsSpan(44));
        string path = Path.Combine(Path.GetTempPath(), "voice-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, wav);
        var recording = new FileMicrophoneRecording();
        try
        {
            recording.Input = VQMAudioData.ParseSamples(File.ReadAllBytes(path)) ?? throw new InvalidDataException("no samples");
        }
        finally
        {
            File.Delete(path);
        }

        var clock = new ManualClock();
        var core = new EngineCore(clock);
        core.Microphone.UseDevices([SignalMicrophone.FromSamples(core, "file", recording.Input)]);
        var recorder = core.CreateSceneObject("AudioRecorder").AddComponent<AudioRecorder>();
        recorder.Init("en", null, recording);
        core.Step(TimeSpan.Zero);
        recorder.StartInput();
        var frame = TimeSpan.FromMilliseconds(50);
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(frame);
            core.Step(frame);
        }
        recorder.FinishInput();
        Assert.True(recording.records.TryTake(out var data, Bound.Wait), "no voice data");
        recording.Recorded = data!;
        return recording;
    }

    public void Start()
    {
    }

    public void End()
    {
    }

    public void OnRecord(VQMAudioData audioData) => records.Add(audioData);
}
