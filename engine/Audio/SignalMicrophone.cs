namespace Zorv.Engine;

/// <summary>
/// A capture device of our own that plays a signal as if spoken into it: each recording starts the signal
/// from its first sample and delivers samples as the engine's time passes, at the recording's rate, then
/// silence once the signal ends. Stepping the engine with a manual clock makes a recording exact.
/// </summary>
public sealed class SignalMicrophone : ICaptureDevice
{
    private readonly EngineCore engine;
    private readonly Func<long, int, float> signal;

    /// <param name="signal">The sample at an index, given the recording's rate.</param>
    public SignalMicrophone(EngineCore engine, string name, Func<long, int, float> signal)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.signal = signal ?? throw new ArgumentNullException(nameof(signal));
    }

    /// <summary>Plays these samples (for example those of a WAV file) once, then silence.</summary>
    public static SignalMicrophone FromSamples(EngineCore engine, string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new SignalMicrophone(engine, name, (i, _) => i < samples.Length ? samples[i] : 0f);
    }

    /// <summary>A steady sine tone of <paramref name="hertz"/> at <paramref name="amplitude"/>.</summary>
    public static SignalMicrophone Tone(EngineCore engine, string name, double hertz, float amplitude) =>
        new(engine, name, (i, rate) => amplitude * (float)Math.Sin(2 * Math.PI * hertz * i / rate));

    public string Name { get; }

    public ICapture? Open(int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new Stream(this, frequency, engine.Time.TotalTicks);
    }

    private sealed class Stream(SignalMicrophone owner, int frequency, long startTicks) : ICapture
    {
        private long delivered;

        public int Read(Span<float> destination)
        {
            var elapsed = owner.engine.Time.TotalTicks - startTicks;
            var due = (long)((Int128)elapsed * frequency / TimeSpan.TicksPerSecond);
            var n = (int)Math.Min(destination.Length, due - delivered);
            for (var i = 0; i < n; i++)
            {
                destination[i] = owner.signal(delivered + i, frequency);
            }
            delivered += n;
            return n;
        }

        public void Dispose()
        {
        }
    }
}
