namespace Zorv.Engine;

/// <summary>
/// The engine's microphone: the capture devices it lists and the recordings that fill clips from them.
/// A device name of none means the first device. Captured samples move into the clip whenever the
/// position is asked for (and at the end), so a caller that reads the position each frame sees the
/// recording grow. Scene work: use it on the engine's main thread.
/// </summary>
public sealed class Microphone
{
    private readonly List<Recording> recordings = [];
    private IReadOnlyList<ICaptureDevice>? devices;

    /// <summary>The names of the capture devices, in order; empty on a machine without one.</summary>
    public IReadOnlyList<string> Devices => [.. CaptureDevices.Select(d => d.Name)];

    /// <summary>Replaces the listed devices (a host's own, or a test's signal microphone); ends running recordings.</summary>
    public void UseDevices(params ICaptureDevice[] captureDevices)
    {
        ArgumentNullException.ThrowIfNull(captureDevices);
        foreach (var r in recordings)
        {
            r.Stop();
        }
        recordings.Clear();
        devices = [.. captureDevices];
    }

    /// <summary>
    /// Starts recording from the device into a new mono clip of <paramref name="lengthSeconds"/> seconds at
    /// <paramref name="frequency"/>; a looping recording wraps to the clip's start, another stops when the
    /// clip is full. A recording already running on the device is ended first. None when there is no such
    /// device or it cannot be opened.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSeconds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        var device = Find(deviceName);
        if (device is null)
        {
            return null;
        }
        End(device.Name);
        var samples = (long)lengthSeconds * frequency;
        if (samples > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "The clip would hold more samples than an array can.");
        }
        var stream = device.Open(frequency);
        if (stream is null)
        {
            return null;
        }
        var clip = AudioClip.Create(device.Name, (int)samples, 1, frequency);
        recordings.Add(new Recording(device.Name, clip, loop, stream));
        return clip;
    }

    /// <summary>Samples written into the recording's clip (its length once a non-looping clip is full); 0 when none runs.</summary>
    public int GetPosition(string? deviceName)
    {
        var r = FindRecording(deviceName);
        if (r is null)
        {
            return 0;
        }
        r.Pump();
        return r.Position;
    }

    /// <summary>True while the device's recording still captures (a full non-looping clip no longer does).</summary>
    public bool IsRecording(string? deviceName)
    {
        var r = FindRecording(deviceName);
        if (r is null)
        {
            return false;
        }
        r.Pump();
        return r.Capturing;
    }

    /// <summary>Ends the device's recording; its clip keeps what was captured.</summary>
    public void End(string? deviceName)
    {
        var r = FindRecording(deviceName);
        if (r is null)
        {
            return;
        }
        recordings.Remove(r);
        r.Pump();
        r.Stop();
    }

    private IReadOnlyList<ICaptureDevice> CaptureDevices => devices ??= OpenAlCapture.ListDevices();

    private ICaptureDevice? Find(string? name)
    {
        var all = CaptureDevices;
        if (name is null)
        {
            return all.Count > 0 ? all[0] : null;
        }
        foreach (var d in all)
        {
            if (d.Name == name)
            {
                return d;
            }
        }
        return null;
    }

    private Recording? FindRecording(string? deviceName)
    {
        var name = deviceName ?? Find(null)?.Name;
        return name is null ? null : recordings.Find(r => r.Device == name);
    }

    private sealed class Recording(string device, AudioClip clip, bool loop, ICapture stream)
    {
        private ICapture? stream = stream;
        private int writeAt;

        public string Device { get; } = device;

        public bool Capturing => stream is not null;

        public int Position => writeAt;

        public void Pump()
        {
            if (stream is null)
            {
                return;
            }
            var values = clip.Values;
            while (true)
            {
                var n = stream.Read(values[writeAt..]);
                writeAt += n;
                if (writeAt < values.Length)
                {
                    return;
                }
                if (!loop)
                {
                    Stop();
                    return;
                }
                writeAt = 0;
            }
        }

        public void Stop()
        {
            stream?.Dispose();
            stream = null;
        }
    }
}
