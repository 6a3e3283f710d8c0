using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zorv.Engine;

namespace Zorv.Bench;

/// <summary>
/// CPU time of one frame of 1,000 characters as the desktop scene builds them: a player linked to
/// mount data with two mount points (a hand and a head) on tracks of the four clips. The frame
/// step of the players and that of the mount data side by side; a hundredth of the characters
/// change clips each frame, which moves their mount points to the new clip's tracks.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimationCrowdMountBench
{
    private const int CHARACTERS = CrowdRig.CHARACTERS;

    private CrowdRig rig = null!;
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        rig = CrowdRig.Create([Track("hand", 0.5f), Track("head", 1.8f)]);
        rig.Core.Step(CrowdRig.FRAME);
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    /// <summary>The players' frame: clip changes with a blend, then every player's step.</summary>
    [Benchmark(Baseline = true)]
    public void Players()
    {
        frame++;
        for (int i = CrowdRig.FirstSwitching(frame); i < CHARACTERS; i += CrowdRig.SWITCH_EVERY)
        {
            rig.Players[i].changeAnimation(CrowdRig.Clip(i + frame), 0f, true);
        }
        foreach (BaseAnimation player in rig.Players)
        {
            player.Step(CrowdRig.FRAME);
        }
    }

    /// <summary>The mount data's frame: the same clip changes, then every mount data's step.</summary>
    [Benchmark]
    public void MountPoints()
    {
        frame++;
        for (int i = CrowdRig.FirstSwitching(frame); i < CHARACTERS; i += CrowdRig.SWITCH_EVERY)
        {
            rig.Mounts[i].setNowAnimation(CrowdRig.Clip(i + frame));
        }
        foreach (MountData mounts in rig.Mounts)
        {
            mounts.Place();
        }
    }

    /// <summary>A track of every clip, thirty records a second, rising and turning a little.</summary>
    private static TextResource Track(string name, float height)
    {
        var text = new StringBuilder();
        foreach ((string clip, float length, _) in BakedCrowd.Clips)
        {
            int records = (int)(length * MountData.RECORDS_PER_SECOND);
            for (int k = 0; k < records; k++)
            {
                float t = k / (float)MountData.RECORDS_PER_SECOND;
                float angle = 0.2f * MathF.Sin(t * MathF.Tau) * 0.5f;
                text.Append(CultureInfo.InvariantCulture,
                    $"{clip}:{t}:(0.3,{height + 0.05f * MathF.Sin(t * MathF.Tau)},0):(0,{MathF.Sin(angle)},0,{MathF.Cos(angle)}):(1,1,1)\n");
            }
        }
        return TextResource.FromText(name, text.ToString().TrimEnd('\n'));
    }
}
