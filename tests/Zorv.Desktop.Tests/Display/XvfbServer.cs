using System.Diagnostics;
using System.Globalization;

namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// A private X server for tests that open a window: Xvfb picks a free display number itself and
/// tells it on its standard output. A small shell stands guard over it and stops it (by its process
/// id) once its standard input closes: when this server is disposed, and also when the test process
/// dies without disposing anything.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan startBound = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan stopBound = TimeSpan.FromSeconds(10);
    // Xvfb runs in the background; the guard reads until end of input, then ends it and waits for it.
    private const string GUARD = "Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp </dev/null & x=$!; "
        + "while read -r _; do :; done; kill $x 2>/dev/null; wait $x";

    private readonly Process guard;
    private readonly List<string> errors = [];

    public XvfbServer()
    {
        if (!OnPath("Xvfb"))
        {
            throw new InvalidOperationException("Xvfb is not installed (Debian package xvfb); the pixel tests need it.");
        }
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(GUARD);
        guard = Process.Start(start) ?? throw new InvalidOperationException("The shell that runs Xvfb did not start.");
        guard.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        guard.BeginErrorReadLine();
        Task<string?> line = guard.StandardOutput.ReadLineAsync();
        if (!line.Wait(startBound) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int display))
        {
            Dispose();
            string said;
            lock (errors)
            {
                said = string.Join('\n', errors);
            }
            throw new InvalidOperationException($"Xvfb did not report its display number within {startBound.TotalSeconds} s: {said}");
        }
        Display = ":" + display.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Display { get; } = "";

    public void Dispose()
    {
        if (guard.HasExited)
        {
            guard.Dispose();
            return;
        }
        // End of input: the guard stops Xvfb and waits for it. Should it hang, both go by their ids.
        try
        {
            guard.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (!guard.WaitForExit(stopBound))
        {
            guard.Kill(entireProcessTree: true);
            guard.WaitForExit(stopBound);
        }
        guard.Dispose();
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
