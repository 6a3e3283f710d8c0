using Raylib_cs;

namespace Zorv.Desktop.Rendering;

/// <summary>The window or its GL context could not be had.</summary>
internal sealed class WindowException(string message) : Exception(message);

/// <summary>Opens and closes raylib's one window; a machine without a display fails here, loudly.</summary>
internal static class RaylibWindow
{
    public static void Open(int width, int height, string title, bool hidden, bool vsync)
    {
        // raylib crashes inside InitWindow when it cannot reach a display: look before it leaps.
        if (OperatingSystem.IsLinux() && NoDisplay() is string why)
        {
            throw new WindowException($"No window can be opened: {why}. Without a display, run it under xvfb-run -a.");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.Msaa4xHint;
        if (hidden)
        {
            flags = ConfigFlags.HiddenWindow;
        }
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowException("No window could be opened (is DISPLAY set? Without a display, run it under xvfb-run -a).");
        }
    }

    public static void Close() => Raylib.CloseWindow();

    private static string? NoDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }
        // A local display ":N" (or ":N.S") listens on /tmp/.X11-unix/XN; a remote one is not checked.
        if (display[0] == ':')
        {
            string number = display[1..].Split('.')[0];
            if (!File.Exists("/tmp/.X11-unix/X" + number))
            {
                return $"no X server listens at DISPLAY={display}";
            }
        }
        return null;
    }
}
