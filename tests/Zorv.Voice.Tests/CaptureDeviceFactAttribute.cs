using Zorv.Engine;

namespace Zorv.Voice.Tests;

/// <summary>
/// A fact about the machine's own capture devices. On a machine without one it is reported as skipped, with the
/// reason, rather than passing with nothing checked.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CaptureDeviceFactAttribute : FactAttribute
{
    private static readonly Lazy<IReadOnlyList<string>> machineDevices = new(() => new EngineCore(new ManualClock()).Microphone.Devices);

    public CaptureDeviceFactAttribute()
    {
        if (MachineDevices.Count == 0)
        {
            Skip = "This machine lists no capture device.";
        }
    }

    /// <summary>The names the machine's capture devices are listed by.</summary>
    public static IReadOnlyList<string> MachineDevices => machineDevices.Value;
}
