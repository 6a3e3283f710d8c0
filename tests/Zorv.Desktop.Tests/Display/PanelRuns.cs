namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// One private X server and the game on its embedded service at the smallest, a middle and the largest window size,
/// each sending Ada a chat line long enough to wrap, with Chinese, Japanese and Korean in it; and once more at the
/// smallest size with those characters as '?', for the pixels of the two to differ by.
/// </summary>
public sealed class PanelRuns : IDisposable
{
    // Each character of the scripts written without spaces stands alone, so that the line with '?' in their place
    // breaks at the same places: only the glyphs differ.
    public const string LONG_LINE = "hello Ada, this line is long enough to wrap at every size: 你 好 世 界 こ ん に ち は 안 녕 하 세 요 and Привет, all in one chat line.";

    public static readonly (int Width, int Height)[] Sizes = [(640, 360), (1920, 1080), (3840, 2160)];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorv-panel-" + Guid.NewGuid().ToString("N"));

    public PanelRuns()
    {
        Directory.CreateDirectory(folder);
        Xvfb = new XvfbServer();
        try
        {
            foreach ((int w, int h) in Sizes)
            {
                Pictures[(w, h)] = Run($"{w}x{h}", LONG_LINE);
            }
            Unknown = Run("640x360", new string([.. LONG_LINE.Select(c => c < 128 ? c : '?')]));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public XvfbServer Xvfb { get; }

    public Dictionary<(int Width, int Height), (DesktopProcess.Outcome Outcome, string Picture)> Pictures { get; } = [];

    /// <summary>The smallest size with every character beyond ASCII written as '?'.</summary>
    public (DesktopProcess.Outcome Outcome, string Picture) Unknown { get; }

    public void Dispose()
    {
        Xvfb.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private (DesktopProcess.Outcome, string) Run(string size, string line)
    {
        string name = Guid.NewGuid().ToString("N");
        string script = Path.Combine(folder, name + ".script"), picture = Path.Combine(folder, name + ".png");
        File.WriteAllText(script, $"wait connected\ntab\ntype {line}\nenter\nwait answer\nframes 3\n");
        DesktopProcess.Outcome outcome = DesktopProcess.Run(Xvfb.Display, "--characters", "20", "--step", "0.05", "--size", size,
            "--script", script, "--screenshot", picture);
        return (outcome, picture);
    }
}
