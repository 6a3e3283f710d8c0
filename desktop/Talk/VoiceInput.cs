using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Desktop.Talk;

/// <summary>
/// Push-to-talk through the voice recorder: a key held records from the chosen microphone, its release sends.
/// Without a capture device a file microphone stands in (a WAV file given as the device, or a built-in voice).
/// The recorder hands finished recordings over on a pool worker; they reach the game through the frame queue.
/// </summary>
/// <param name="device">The capture device asked for; with <paramref name="wav"/>, the WAV file's name.</param>
/// <param name="wav">The samples of a WAV file to play as the microphone, read before the window opened.</param>
internal sealed class VoiceInput(FrameQueue frame, string? device, float[]? wav, Action<VQMAudioData> recorded) : AudioRecorder.IMicrophone
{
    /// <summary>The longest voice message, in seconds.</summary>
    public const int MOST_SECONDS = 10;

    private const string FILE_MICROPHONE = "file microphone";
    private EngineCore? preparedFor;
    private float startedAt;
    private volatile bool capturing;

    /// <summary>Set when no capture device was found (or a WAV file was named): the panel says so.</summary>
    public bool UsesFileMicrophone { get; private set; }
    /// <summary>Set when the machine has no capture device at all.</summary>
    public bool NoCaptureDevice { get; private set; }
    public string DeviceName { get; private set; } = "";
    public bool Recording => capturing;
    /// <summary>What went wrong with the microphone, if anything: shown in the panel.</summary>
    public string? Problem { get; private set; }

    /// <summary>Seconds left before the recording stops on its own.</summary>
    public float SecondsLeft(EngineCore core) => capturing ? Math.Max(0f, MOST_SECONDS - (core.Time.TimeSinceSceneLoad - startedAt)) : MOST_SECONDS;

    /// <summary>The loudness meter, 0 to 100.</summary>
    public static int Loudness() => AudioRecorder.Instance.GetRelativeLoudness(0.25f);

    /// <summary>Starts a recording (the key went down).</summary>
    public void Begin(EngineCore core)
    {
        Prepare(core);
        startedAt = core.Time.TimeSinceSceneLoad;
        AudioRecorder.Instance.StartInput(MOST_SECONDS);
    }

    /// <summary>Ends the recording and sends it (the key came up).</summary>
    public static void Finish() => AudioRecorder.Instance.FinishInput();

    /// <summary>Chooses the devices once per engine core: the crowd's core is new after a resize.</summary>
    public void Prepare(EngineCore core)
    {
        if (ReferenceEquals(preparedFor, core))
        {
            return;
        }
        preparedFor = core;
        Problem = null;
        SignalMicrophone? file = null;
        NoCaptureDevice = wav is null && core.Microphone.Devices.Count == 0;
        if (wav is not null)
        {
            file = SignalMicrophone.FromSamples(core, FILE_MICROPHONE, wav);
        }
        else if (NoCaptureDevice || (device is not null && !core.Microphone.Devices.Contains(device)))
        {
            if (device is not null)
            {
                Problem = $"No capture device '{device}'.";
            }
            file = SpokenTone(core);
        }
        UsesFileMicrophone = file is not null;
        if (file is not null)
        {
            core.Microphone.UseDevices(file);
        }
        DeviceName = file?.Name ?? device ?? core.Microphone.Devices[0];
        AudioRecorder.Instance.Init("en", DeviceName, this);
    }

    void AudioRecorder.IMicrophone.Start() => capturing = true;

    void AudioRecorder.IMicrophone.End() => capturing = false;

    void AudioRecorder.IMicrophone.OnRecord(VQMAudioData audioData) => frame.Post(() => recorded(audioData));

    // Syllables of a gliding tone, loud enough to move the meter: something to hear in place of a voice.
    private static SignalMicrophone SpokenTone(EngineCore core) => new(core, FILE_MICROPHONE, static (i, rate) =>
    {
        double t = i / (double)rate;
        double syllable = Math.Max(0.0, Math.Sin(Math.PI * 3.0 * t));
        double pitch = 180.0 + 40.0 * Math.Sin(2.0 * Math.PI * 0.7 * t);
        return (float)(0.6 * syllable * Math.Sin(2.0 * Math.PI * pitch * t));
    });
}
