using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorv.Desktop.Host;

/// <summary>
/// Keeps the sound libraries quiet on a machine without a sound card: the ALSA library under raylib's audio and
/// OpenAL writes dozens of lines to the terminal on every start there, where the game says it in one line.
/// </summary>
internal static unsafe partial class AudioNoise
{
    /// <summary>Call first thing, before any audio library starts: both read their settings once.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // OpenAL reads its log level from the environment when it starts; a level the user set stands.
        _ = setenv("ALSOFT_LOGLEVEL", "0", 0);
        // ALSA's error handler is one per process; the library stays loaded, so the handler stays set.
        if (NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa) && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set))
        {
            _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
        }
    }

    // ALSA's handler is variadic; the fixed arguments are all it reads here, and it reads none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
