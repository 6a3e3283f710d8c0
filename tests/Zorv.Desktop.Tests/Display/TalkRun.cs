namespace Zorv.Desktop.Tests.Display;

/// <summary>
/// One private X server and two scripted runs of the game on the embedded service: one that talks (chat, answer,
/// voice, a dropped session and its relogin) and one that only logs in, for the pixels of the panel to differ by.
/// </summary>
public sealed class TalkRun : IDisposable
{
    public const int WIDTH = 1024, HEIGHT = 600;

    public const string TALKING_SCRIPT = """
        # log in, pick Ada after the room, chat with her, hear her answer, trade voice messages, play hers, lose the session and get it back
        wait connected
        tab
        type hello Ada
        enter
        wait answer
        voice 30
        wait voice-sent
        wait voice-received
        play
        wait fetched
        drop
        wait relogging
        wait relogged
        frames 5
        """;

    private const string SILENT = """
        wait connected
        frames 60
        """;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorv-talk-" + Guid.NewGuid().ToString("N"));

    public TalkRun()
    {
        Directory.CreateDirectory(folder);
        Xvfb = new XvfbServer();
        try
        {
            Talking = Run("talking", TALKING_SCRIPT);
            Silent = Run("silent", SILENT);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public XvfbServer Xvfb { get; }
    public Result Talking { get; }
    public Result Silent { get; }

    public sealed record Result(DesktopProcess.Outcome Outcome, string Picture, string[] Records);

    public string PathOf(string name) => Path.Combine(folder, name);

    public void Dispose()
    {
        Xvfb.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private Result Run(string name, string script)
    {
        string scriptFile = PathOf(name + ".script"), picture = PathOf(name + ".png"), records = PathOf(name + ".records");
        File.WriteAllText(scriptFile, script);
        DesktopProcess.Outcome outcome = DesktopProcess.Run(Xvfb.Display, "--characters", "20", "--step", "0.05",
            "--size", $"{WIDTH}x{HEIGHT}", "--script", scriptFile, "--screenshot", picture, "--records", records);
        return new Result(outcome, picture, File.Exists(records) ? File.ReadAllLines(records) : []);
    }
}
