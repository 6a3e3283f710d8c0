/*
 * Checks how command lines become GameOptions and BenchOptions. Each test hands an argument array
 * straight to a Parse method and looks at the returned values or at the UsageException, so no
 * window or service is started. The two parsers share some names, such as --size and --seed, but
 * each refuses options that belong to the other.
 */
using Zorv.Desktop.Host;
using Zorv.Desktop.Rendering;
using Zorv.Tools.Bench;

namespace Zorv.Desktop.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void ReadsEveryOptionOfEachCommand()
    {
        // The upper-case extension must pass the picture check and come back as typed.
        GameOptions o = GameOptions.Parse(["--characters", "50", "--skinning", "cpu", "--frames", "10", "--screenshot", "a.PNG",
            "--step", "0.02", "--size", "640x360", "--seed", "7", "--shaders", "s"]);
        BenchOptions b = BenchOptions.Parse(["--counts", "10,20", "--seconds", "1.5", "--size", "320x200", "--seed", "3", "--shaders", "t"]);

        Assert.Equal((50, SkinningMode.Cpu, 10, "a.PNG", 0.02f), (o.Characters, o.Skinning, o.Frames, o.Screenshot, o.Step));
        Assert.Equal((640, 360, 7, "s"), (o.Width, o.Height, o.Seed, o.Shaders));
        Assert.Equal([10, 20], b.Counts);
        Assert.Equal((1.5f, 320, 200, 3, "t"), (b.Seconds, b.Width, b.Height, b.Seed, b.Shaders));
    }

    [Fact]
    public void ReadsTheMessagingOptions()
    {
        GameOptions o = GameOptions.Parse(["--endpoint", "10.0.0.5:7100", "--pid", "44", "--uid", "9", "--token-file", "tok",
            "--microphone", "voice.wav", "--script", "s.txt", "--screenshot", "a.png"]);

        Assert.Equal(("10.0.0.5:7100", 44L, 9L, "tok", "voice.wav"), (o.Talk.Endpoint, o.Talk.Pid, o.Talk.Uid, o.Talk.TokenFile, o.Talk.Microphone));
        Assert.Equal(("s.txt", false, true), (o.Talk.Script, o.Talk.Offline, o.Talk.MicrophoneIsFile));
        // The records are the embedded service's.
        Assert.Equal("r.txt", GameOptions.Parse(["--records", "r.txt"]).Talk.Records);
        // A script ends the run itself: the screenshot is of its last frame, not of frame 120.
        Assert.Equal(0, o.Frames);
        Assert.True(GameOptions.Parse(["--offline"]).Talk.Offline);
    }

    [Fact]
    public void AScreenshotAloneRendersAFewFramesThenExits()
    {
        // The 120 applies only when nothing else ends the run: --frames 10 beside a screenshot
        // keeps 10, and --script leaves 0.
        Assert.Equal(120, GameOptions.Parse(["--screenshot", "a.png"]).Frames);
        Assert.Equal(0, GameOptions.Parse([]).Frames);
        Assert.Equal(300, GameOptions.Parse([]).Characters);
    }

    [Fact]
    public void HelpAnywhereAsksForHelp()
    {
        Assert.True(GameOptions.Parse(["--characters", "5", "--help"]).Help);
        // The x is no count, yet no UsageException comes: help wins over a bad value after it.
        Assert.True(BenchOptions.Parse(["-h", "--counts", "x"]).Help);
    }

    /// <summary>
    /// Besides bad values (20001 characters, port 70000, uid 0), the rows hold a missing value
    /// (--frames) and options that clash or lack a partner: --endpoint and --token-file need each
    /// other, and --records is refused beside --endpoint or --offline.
    /// </summary>
    [Theory]
    [InlineData("--characters", "0")]
    [InlineData("--characters", "20001")]
    [InlineData("--characters", "many")]
    [InlineData("--skinning", "gpuu")]
    [InlineData("--size", "640")]
    [InlineData("--step", "NaN")]
    [InlineData("--frames")]
    [InlineData("--fullscreen")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--counts", "10")]
    [InlineData("--endpoint", "127.0.0.1:7100")]
    [InlineData("--endpoint", "127.0.0.1", "--token-file", "t")]
    [InlineData("--endpoint", "127.0.0.1:70000", "--token-file", "t")]
    [InlineData("--token-file", "t")]
    [InlineData("--token", "secret")]
    [InlineData("--uid", "0")]
    [InlineData("--pid", "-4")]
    [InlineData("--offline", "--script", "s")]
    [InlineData("--flood", "100", "--endpoint", "h:1", "--token-file", "t")]
    [InlineData("--flood", "0")]
    [InlineData("--peer", "2")]
    [InlineData("--records", "r.txt", "--endpoint", "h:1", "--token-file", "t")]
    [InlineData("--offline", "--records", "r.txt")]
    [InlineData("--offline", "--microphone", "voice.wav")]
    public void GameRefusesABadCommandLine(params string[] args)
    {
        // Only the exception's type is checked, not its message, so a new row should hold a single
        // mistake or it may pass for the wrong reason.
        Assert.Throws<UsageException>(() => GameOptions.Parse(args));
    }

    [Theory]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--characters", "10")]
    [InlineData("--counts", "0")]
    [InlineData("--seconds", "0")]
    public void BenchRefusesTheGameOptionsAndBadValues(params string[] args)
    {
        // The first two rows are valid for the game, so only the option's name can make them fail
        // here.
        Assert.Throws<UsageException>(() => BenchOptions.Parse(args));
    }
}
