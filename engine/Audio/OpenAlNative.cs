/*
 * Binds the OpenAL capture calls behind OpenAlCapture, which opens a device, starts it, polls the
 * waiting sample count and copies samples out, while a CaptureHandle owns the device until
 * release.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zorv.Engine;

/// <summary>The few capture calls of the system's OpenAL library.</summary>
internal static class OpenAlNative
{
    private const string LIBRARY = "libopenal.so.1";

    internal const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    internal const int ALC_CAPTURE_SAMPLES = 0x312;
    internal const int AL_FORMAT_MONO16 = 0x1101;

    /// <summary>
    /// Returns a raw pointer because the device list holds several zero-terminated names, and
    /// string marshalling would stop at the first.
    /// </summary>
    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr alcGetString(IntPtr device, int param);

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    internal static extern CaptureHandle alcCaptureOpenDevice(string deviceName, uint frequency, int format, int bufferSamples);

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void alcCaptureStart(CaptureHandle device);

    /// <summary>
    /// Takes the raw pointer, like the close call: both run inside ReleaseHandle, when the
    /// SafeHandle is already closed and can no longer be marshalled.
    /// </summary>
    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void alcCaptureStop(IntPtr device);

    /// <summary>
    /// The native boolean is one byte; default marshalling would read four.
    /// </summary>
    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    [return: MarshalAs(UnmanagedType.U1)]
    internal static extern bool alcCaptureCloseDevice(IntPtr device);

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void alcGetIntegerv(CaptureHandle device, int param, int size, out int value);

    /// <summary>
    /// The library cannot see the array's length, so samples must not exceed it.
    /// </summary>
    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void alcCaptureSamples(CaptureHandle device, [Out] short[] buffer, int samples);

    /// <summary>An open capture device; releasing it stops the capture and closes the device.</summary>
    internal sealed class CaptureHandle() : SafeHandleZeroOrMinusOneIsInvalid(true)
    {
        protected override bool ReleaseHandle()
        {
            // Stopping comes first, as the pointer is invalid once the device is closed.
            alcCaptureStop(handle);
            return alcCaptureCloseDevice(handle);
        }
    }
}
