namespace Zorv.Engine;

/// <summary>One capture device that the engine's <see cref="Microphone"/> lists and records from (mono).</summary>
public interface ICaptureDevice
{
    string Name { get; }

    /// <summary>Starts capturing at <paramref name="frequency"/> samples per second; none when the device cannot be opened.</summary>
    ICapture? Open(int frequency);
}

/// <summary>A running capture. Disposing it stops the capture and releases the device.</summary>
public interface ICapture : IDisposable
{
    /// <summary>Moves samples captured since the last read (in -1..1) into <paramref name="destination"/>; returns their count.</summary>
    int Read(Span<float> destination);
}
