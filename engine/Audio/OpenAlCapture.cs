using System.Runtime.InteropServices;
using System.Text;

namespace Zorv.Engine;

/// <summary>
/// The machine's capture devices through the system's OpenAL library (16-bit mono). A machine without
/// the library, or without a capture device, lists none; a name the library offers but cannot open (its
/// default device on a machine without a sound card) is not listed.
/// </summary>
internal sealed class OpenAlCapture : ICaptureDevice
{
    // Room for this many seconds between two reads of the position before the device drops samples.
    private const int BUFFER_SECONDS = 10;

    // The rate at which a listed device must open: that of voice messages.
    private const int AUDIO_PROBE_RATE = 16000;

    private OpenAlCapture(string name) => Name = name;

    public string Name { get; }

    public static IReadOnlyList<ICaptureDevice> ListDevices()
    {
        IntPtr list;
        try
        {
            list = OpenAlNative.alcGetString(IntPtr.Zero, OpenAlNative.ALC_CAPTURE_DEVICE_SPECIFIER);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }
        return [.. ReadNameList(list).Where(CanOpen).Select(n => new OpenAlCapture(n))];
    }

    public ICapture? Open(int frequency)
    {
        var handle = OpenAlNative.alcCaptureOpenDevice(Name, (uint)frequency, OpenAlNative.AL_FORMAT_MONO16, frequency * BUFFER_SECONDS);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            return null;
        }
        OpenAlNative.alcCaptureStart(handle);
        return new Stream(handle);
    }

    private static bool CanOpen(string name)
    {
        using var handle = OpenAlNative.alcCaptureOpenDevice(name, AUDIO_PROBE_RATE, OpenAlNative.AL_FORMAT_MONO16, AUDIO_PROBE_RATE);
        return !handle.IsInvalid;
    }

    // The device list is UTF-8 names one after another, each ending in a zero byte, the list in a second one.
    private static List<string> ReadNameList(IntPtr list)
    {
        var names = new List<string>();
        if (list == IntPtr.Zero)
        {
            return names;
        }
        var at = 0;
        while (true)
        {
            var length = 0;
            while (Marshal.ReadByte(list, at + length) != 0)
            {
                length++;
            }
            if (length == 0)
            {
                return names;
            }
            var bytes = new byte[length];
            Marshal.Copy(list + at, bytes, 0, length);
            names.Add(Encoding.UTF8.GetString(bytes));
            at += length + 1;
        }
    }

    private sealed class Stream(OpenAlNative.CaptureHandle handle) : ICapture
    {
        private short[] scratch = [];

        public int Read(Span<float> destination)
        {
            OpenAlNative.alcGetIntegerv(handle, OpenAlNative.ALC_CAPTURE_SAMPLES, 1, out var available);
            var n = Math.Min(available, destination.Length);
            if (n <= 0)
            {
                return 0;
            }
            if (scratch.Length < n)
            {
                scratch = new short[Math.Max(n, 4096)];
            }
            OpenAlNative.alcCaptureSamples(handle, scratch, n);
            for (var i = 0; i < n; i++)
            {
                destination[i] = scratch[i] / 32768f;
            }
            return n;
        }

        public void Dispose() => handle.Dispose();
    }
}
