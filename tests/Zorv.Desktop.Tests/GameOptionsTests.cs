using Zorv.Desktop.Host;
using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        GameOptions o = GameOptions.Parse(["--characters", "50", "--skinning", "cpu", "--frames", "10", "--screenshot", "a.png",
            "--step", "0.02", "--size", "640x360", "--seed", "7", "--counts", "10,20", "--seconds", "1.5", "--shaders", "s"]);

        Assert.Equal((50, SkinningMode.Cpu, 10, "a.png", 0.02f), (o.Characters, o.Skinning, o.Frames, o.Screenshot, o.Step));
        Assert.Equal((640, 360, 7, 1.5f, "s"), (o.Width, o.Height, o.Seed, o.Seconds, o.Shaders));
        Assert.Equal([10, 20], o.Counts);
    }

    [Fact]
    public void AScreenshotAloneRendersAFewFramesThenExits()
    {
        Assert.Equal(120, GameOptions.Parse(["--screenshot", "a.png"]).Frames);
        Assert.Equal(0, GameOptions.Parse([]).Frames);
        Assert.Equal(300, GameOptions.Parse([]).Characters);
    }

    [Theory]
    [InlineData("--characters", "0")]
    [InlineData("--characters", "many")]
    [InlineData("--skinning", "gpuu")]
    [InlineData("--size", "640")]
    [InlineData("--step", "NaN")]
    [InlineData("--frames")]
    [InlineData("--fullscreen")]
    public void RefusesABadCommandLine(params string[] args)
    {
        Assert.Throws<UsageException>(() => GameOptions.Parse(args));
    }
}
