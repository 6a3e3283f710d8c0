using System.Collections.Concurrent;
using com.zorv;
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Voice.Tests;

/// <summary>
/// An engine on a manual clock with a signal microphone, a client engine on the same clock for the
/// recorder's task pool and clock, and a recorder with a listener that counts its calls.
/// </summary>
internal sealed class RecorderRig : IDisposable
{
    private readonly ClientEngineCore client;
    private readonly ClientEngineCore previous;

    /// <param name="engine">the client engine's settings (its task pool); none: the defaults</param>
    public RecorderRig(float[]? signal = null, bool withDevice = true, Config? engine = null)
    {
        Clock = new ManualClock(DateTimeOffset.UnixEpoch.AddSeconds(1_000_000));
        Core = new EngineCore(Clock);
        Signal = signal ?? Signals.Speech(16000 * 6);
        Core.Microphone.UseDevices(withDevice ? [SignalMicrophone.FromSamples(Core, "file", Signal)] : []);
        client = new ClientEngineCore(Clock, () => Core);
        if (engine != null)
        {
            client.Init(engine);
        }
        previous = ClientEngine.ReplaceCore(client);
        Recorder = Core.CreateSceneObject("AudioRecorder").AddComponent<AudioRecorder>();
        Recorder.Init("en", null, Listener);
        Core.Step(TimeSpan.Zero);
    }

    public ManualClock Clock { get; }

    public EngineCore Core { get; }

    public float[] Signal { get; }

    public AudioRecorder Recorder { get; }

    public CountingListener Listener { get; } = new();

    /// <summary>Steps frames of this length, moving the clock with them.</summary>
    public void Frames(int count, double seconds)
    {
        var step = TimeSpan.FromSeconds(seconds);
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(step);
            Core.Step(step);
        }
    }

    /// <summary>Closes the task pool after it has run what was queued: afterwards no voice data can still come.</summary>
    public void DrainTasks() => client.Close();

    public void Dispose()
    {
        client.Close();
        ClientEngine.ReplaceCore(previous);
    }

    internal sealed class CountingListener : AudioRecorder.IMicrophone
    {
        private readonly BlockingCollection<VQMAudioData> records = [];
        private int starts;
        private int ends;

        public int Starts => Volatile.Read(ref starts);

        public int Ends => Volatile.Read(ref ends);

        public int Records => records.Count;

        public Action? OnStart { get; set; }

        public void Start()
        {
            Interlocked.Increment(ref starts);
            OnStart?.Invoke();
        }

        public void End() => Interlocked.Increment(ref ends);

        public void OnRecord(VQMAudioData audioData) => records.Add(audioData);

        public VQMAudioData Next()
        {
            Assert.True(records.TryTake(out var data, TimeSpan.FromSeconds(30)), "no voice data");
            return data!;
        }
    }
}

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ClientEngineCollection
{
    public const string NAME = "client engine";
}
