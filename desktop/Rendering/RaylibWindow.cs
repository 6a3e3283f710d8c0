using Raylib_cs;

namespace Zorv.Desktop.Rendering;

/// <summary>Opens and closes raylib's one window; a machine without a display fails here, loudly.</summary>
internal static class RaylibWindow
{
    public static void Open(int width, int height, string title, bool hidden, bool vsync)
    {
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
            throw new InvalidOperationException("No window could be opened (is DISPLAY set? Without a display, run under xvfb-run).");
        }
    }

    public static void Close() => Raylib.CloseWindow();
}
