namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// One private X server and one run of the tools' probe over every case that the pixel
/// tests compare, so that the window opens once.
/// </summary>
public sealed class ProbeRun : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorv-probe-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public ProbeRun()
    {
        string[] cases = [.. SilhouetteCases.All.Distinct()];
        for (int i = 0; i < cases.Length; i++)
        {
            index[cases[i]] = i;
        }
        Xvfb = new XvfbServer();
        try
        {
            Outcome = DesktopProcess.RunTool(Xvfb.Display, ["probe", folder, .. cases]);
        }
        catch
        {
            // A fixture that fails to build is never disposed: stop the server here.
            Dispose();
            throw;
        }
    }

    public XvfbServer Xvfb { get; }
    public DesktopProcess.Outcome Outcome { get; }

    public Silhouette Mask(string probeCase)
    {
        Assert.True(Outcome.ExitCode == 0, $"The probe failed ({Outcome.ExitCode}): {Outcome.Errors}");
        return Silhouette.Load(Path.Combine(folder, index[probeCase] + ".pgm"));
    }

    public void Dispose()
    {
        Xvfb.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
