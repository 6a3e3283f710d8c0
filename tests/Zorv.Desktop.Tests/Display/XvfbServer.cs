using System.Diagnostics;
using System.Globalization;

namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// A private X server for tests that open a window: Xvfb picks a free display number itself and
/// tells it on its standard output. Stopped (by its own process id) when disposed.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan START_BOUND = TimeSpan.FromSeconds(20);
    private readonly Process process;

    public XvfbServer()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed (Debian package xvfb); the pixel tests need it.", e);
        }
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        Task<string?> line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(START_BOUND) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int display))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number in time.");
        }
        Display = ":" + display.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Display { get; } = "";

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
