using System.Collections;
using System.Runtime.ExceptionServices;
using Zorv.Engine;

namespace com.zorv.vqm;

/// <summary>
/// Records a voice message from the microphone: mono at 16000 Hz up to a limit in seconds, with a loudness
/// reading while it records. A finished recording becomes WAV, then, on a task-pool worker, a
/// <see cref="VQMAudioData"/> for the game's <see cref="IMicrophone"/>. The operations belong to the
/// engine's main thread; the listener's Start and End run under the recorder's lock.
/// </summary>
public sealed partial class AudioRecorder : Singleton<AudioRecorder>
{
    public const int RECORD_SAMPLE_RATE = 16000;
    public const int LOUDNESS_SAMPLE_WINDOW = 128;
    public const int UPDATE_LOUDNESS_MS = 50;

    private const string TIME_DOWN_ROUTINE = "TimeDown";

    private readonly float[] loudnessWindow = new float[LOUDNESS_SAMPLE_WINDOW];
    private bool isPause;
    private bool isFocus;
    private volatile string? lang;
    private string? device;
    private bool isRecording;
    private volatile float loudness;
    private long lastUpdateLoudnessTime;
    private int position;

    /// <summary>The game's side of a recording.</summary>
    public interface IMicrophone
    {
        /// <summary>A capture has started (called under the recorder's lock).</summary>
        void Start();

        /// <summary>A capture has stopped (called under the recorder's lock).</summary>
        void End();

        /// <summary>The voice data of a finished recording, on a task-pool worker.</summary>
        void OnRecord(VQMAudioData audioData);
    }

    /// <summary>The limit of the current recording, in seconds.</summary>
    public int maxRecordSeconds { get; private set; } = 60;

    /// <summary>
    /// Sets the language, the device (none: the first at the next start) and the listener (none keeps the
    /// one set before). A recording still running is cancelled first.
    /// </summary>
    public void Init(string? lang, string? device, IMicrophone? micPhone)
    {
        CancelInput();
        position = 0;
        this.lang = lang;
        if (micPhone is not null)
        {
            this.micPhone = micPhone;
        }
        lock (selfLocker)
        {
            isRecording = false;
            this.device = device;
        }
    }

    public void SetLanguage(string? lang) => this.lang = lang;

    /// <summary>
    /// Starts a recording of at most <paramref name="maxRecordSeconds"/> seconds; nothing for a limit of 0 or less.
    /// A limit above 600 seconds, the longest voice message a client decodes, is lowered to 600: every recording
    /// can be read where it is received.
    /// </summary>
    public void StartInput(int maxRecordSeconds = 60)
    {
        var listener = micPhone;
        var microphone = Engine.Microphone;
        if (listener is null || maxRecordSeconds <= 0 || microphone.Devices.Count == 0)
        {
            return;
        }
        maxRecordSeconds = Math.Min(maxRecordSeconds, AmrWbCodec.MAX_DECODED_SECONDS);
        ExceptionDispatchInfo? listenerError = null;
        lock (selfLocker)
        {
            device ??= microphone.Devices[0];
            if (isRecording)
            {
                return;
            }
            var clip = microphone.Start(device, false, maxRecordSeconds, RECORD_SAMPLE_RATE);
            if (clip is null)
            {
                return;
            }
            this.maxRecordSeconds = maxRecordSeconds;
            isRecording = true;
            clipRecord = clip;
            listenerError = CallListener(listener.Start);
        }
        StartRoutine(TIME_DOWN_ROUTINE, TimeDown());
        listenerError?.Throw();
    }

    /// <summary>Stops the recording and hands its voice data to the listener.</summary>
    public void FinishInput() => Stop(true);

    /// <summary>Stops the recording without voice data.</summary>
    public void CancelInput() => Stop(false);

    /// <summary>The last loudness reading, 0 to 1: the peak power of the latest window of samples.</summary>
    public float GetAbsoluteLoudness() => loudness;

    /// <summary>The loudness as a percentage of <paramref name="maxLoudness"/>, capped at 100.</summary>
    public int GetRelativeLoudness(float maxLoudness) => (int)(Math.Min(loudness, maxLoudness) / maxLoudness * 100f);

    internal AudioClip? clipRecord { get; private set; }

    // Read by the worker that hands over voice data, so written and read as volatile.
    internal volatile IMicrophone? micPhone;

    internal Lock selfLocker { get; } = new();

    /// <summary>Where the pause and focus notifications have moved the recorder.</summary>
    internal (bool isPause, bool isFocus) NotificationFlags => (isPause, isFocus);

    internal bool IsRecording
    {
        get
        {
            lock (selfLocker)
            {
                return isRecording;
            }
        }
    }

    protected override void OnEnable()
    {
        isPause = false;
        isFocus = false;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        CancelInput();
    }

    protected override void OnUpdate()
    {
        lock (selfLocker)
        {
            var now = ClientEngine.GetCurrentMilliseconds();
            if (isRecording && now - lastUpdateLoudnessTime > UPDATE_LOUDNESS_MS)
            {
                lastUpdateLoudnessTime = now;
                UpdateLoudness();
            }
        }
    }

    // The two handlers ignore which way the state went: each change moves the flags along one table.
    // The first pause while both are clear (the application leaving the foreground) cancels a recording.
    protected override void OnApplicationPause(bool paused)
    {
        if (!isPause)
        {
            CancelInput();
            isPause = true;
        }
        else
        {
            isFocus = true;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!isPause)
        {
            return;
        }
        if (!isFocus)
        {
            isFocus = true;
            return;
        }
        isPause = false;
        isFocus = false;
    }

    private void Stop(bool produce)
    {
        var listener = micPhone;
        if (listener is null)
        {
            return;
        }
        var stopped = false;
        ExceptionDispatchInfo? listenerError = null;
        lock (selfLocker)
        {
            if (isRecording)
            {
                isRecording = false;
                var microphone = Engine.Microphone;
                if (produce)
                {
                    position = microphone.GetPosition(device);
                }
                microphone.End(device);
                stopped = true;
                listenerError = CallListener(listener.End);
            }
        }
        if (stopped)
        {
            StopRoutine(TIME_DOWN_ROUTINE);
            if (produce && clipRecord is { } clip)
            {
                GetAudioData(clip);
            }
        }
        loudness = 0;
        listenerError?.Throw();
    }

    // Resumes every second; after the limit's count of one-second waits the clip is full and the
    // recording is finished.
    private IEnumerator TimeDown()
    {
        var count = 0;
        while (true)
        {
            count++;
            if (count > maxRecordSeconds)
            {
                FinishInput();
                yield break;
            }
            if (!IsRecording)
            {
                yield return Wait.Frame;
            }
            yield return Wait.OneSecond;
        }
    }

    private void UpdateLoudness()
    {
        if (micPhone is null || clipRecord is not { } clip)
        {
            return;
        }
        var start = Engine.Microphone.GetPosition(device) - (LOUDNESS_SAMPLE_WINDOW + 1);
        if (start < 0)
        {
            return;
        }
        var n = clip.GetData(loudnessWindow, start);
        var peak = 0f;
        foreach (var s in loudnessWindow.AsSpan(0, n))
        {
            peak = Math.Max(peak, s * s);
        }
        loudness = peak;
    }

    private static ExceptionDispatchInfo? CallListener(Action call)
    {
        try
        {
            call();
            return null;
        }
        catch (Exception e)
        {
            return ExceptionDispatchInfo.Capture(e);
        }
    }
}
