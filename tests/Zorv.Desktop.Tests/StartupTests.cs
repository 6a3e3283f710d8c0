using System.Buffers.Binary;
using Zorv.Desktop.Tests.Display;

namespace Zorv.Desktop.Tests;

/// <summary>
/// What the game says and returns before and after its run: a file or folder option that cannot be used ends it
/// before any window opens (so with no display at all), with one sentence and exit code 6; a script cut short by
/// --frames says so; and a signal ends the game and the service with the code shells expect.
/// </summary>
public sealed class StartupTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer xvfb;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorv-startup-" + Guid.NewGuid().ToString("N"));

    public StartupTests(XvfbServer xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "token"), "a-token\n");
        File.WriteAllText(Path.Combine(folder, "wait.script"), "wait connected\nframes 100\n");
        // A WAV file whose header says 1 Hz: a file microphone that would fill the memory.
        var wav = new byte[44 + 2000];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 2000);
        File.WriteAllBytes(Path.Combine(folder, "1hz.wav"), wav);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("The records cannot be written to '{0}/none/records.txt': the folder", "--records", "{0}/none/records.txt")]
    [InlineData("The records cannot be written to '{0}': it is a folder.", "--records", "{0}")]
    [InlineData("The WAV file '{0}/missing.wav' does not exist.", "--microphone", "{0}/missing.wav")]
    [InlineData("The WAV file '{0}/1hz.wav' cannot be used as the microphone: its sample rate, 1 Hz, is not one", "--microphone", "{0}/1hz.wav")]
    [InlineData("The script '{0}/missing.script' does not exist.", "--script", "{0}/missing.script")]
    [InlineData("The token file '{0}/missing' does not exist.", "--endpoint", "127.0.0.1:9", "--token-file", "{0}/missing")]
    [InlineData("The screenshot cannot be written to '{0}/none/a.png': the folder", "--screenshot", "{0}/none/a.png")]
    public void AFileOptionThatCannotBeUsedEndsTheRunBeforeAnyWindowWithOneSentence(string said, params string[] args)
    {
        // No display: had the window been tried first, the code would be 5.
        DesktopProcess.Outcome o = DesktopProcess.Run("", [.. args.Select(At)]);

        Assert.True(o.ExitCode == 6, $"exit code {o.ExitCode}: {o.Errors}{o.Output}");
        Assert.StartsWith(At(said), o.Errors, StringComparison.Ordinal);
        Assert.Single(o.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Exception", o.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptCutShortByFramesSaysSo()
    {
        DesktopProcess.Outcome o = DesktopProcess.Run(xvfb.Display, "--characters", "5", "--size", "320x180", "--offline", "--frames", "3");
        DesktopProcess.Outcome cut = DesktopProcess.Run(xvfb.Display, "--characters", "5", "--size", "320x180", "--frames", "3",
            "--script", At("{0}/wait.script"));

        Assert.True(o.ExitCode == 0 && cut.ExitCode == 0, o.Errors + cut.Errors);
        Assert.Equal("", o.Errors);
        Assert.Matches(@"The script was cut short at its line [12]: --frames 3 ended the run first\.", cut.Errors);
    }

    [Theory]
    [InlineData(DesktopProcess.SIGINT, 130)]
    [InlineData(DesktopProcess.SIGTERM, 143)]
    public void ASignalEndsTheGameAndTheServiceWithTheShellsCode(string signal, int code)
    {
        // Without --frames the game runs until it is stopped; it leaves as a closed window does, with the signal's code.
        DesktopProcess.Outcome game = DesktopProcess.RunUntilReady(xvfb.Display, "press Ctrl-C to stop", signal, "--characters", "5", "--size", "160x90", "--offline");
        DesktopProcess.Outcome service = DesktopProcess.RunServiceUntilReady("Listening on", signal, "--port", "0");

        Assert.True(game.ExitCode == code, $"the game's exit code {game.ExitCode}: {game.Errors}");
        Assert.True(service.ExitCode == code, $"the service's exit code {service.ExitCode}: {service.Errors}");
    }

    private string At(string arg) => string.Format(System.Globalization.CultureInfo.InvariantCulture, arg, folder);
}
