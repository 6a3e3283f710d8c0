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
    private const int CHARACTERS = 1000;
    private const float FRAME = 1f / 60;

    private static readonly (string name, float length)[] clips = [("idle", 2f), ("walk", 1f), ("run", 1.5f), ("jump", 1f)];

    private EngineCore core = null!;
    private BaseAnimation[] players = null!;
    private MountData[] mounts = null!;
    private string resources = null!;
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        resources = BakedCrowd.Create().UseClipTableResource();
        TextResource[] tracks = [Track("hand", 0.5f), Track("head", 1.8f)];

        core = new EngineCore(new ManualClock());
        var material = new Material("skinning");
        material.SetFloat(BaseAnimation.SPEED, 1f);
        players = new BaseAnimation[CHARACTERS];
        mounts = new MountData[CHARACTERS];
        for (int i = 0; i < CHARACTERS; i++)
        {
            SceneObject model = core.CreateSceneObject("hero" + i);
            model.AddComponent<Renderer>().SharedMaterial = material;
            mounts[i] = model.AddComponent<MountData>();
            mounts[i].mountTexts = tracks;
            players[i] = model.AddComponent<BaseAnimation>();
            players[i].mountdata = mounts[i];
        }
        core.Step(0.0);
        for (int i = 0; i < CHARACTERS; i++)
        {
            players[i].changeAnimation(clips[i % clips.Length].name, i * 0.01f, false);
        }
        core.Step(FRAME);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(resources, recursive: true);

    /// <summary>The players' frame: clip changes with a blend, then every player's step.</summary>
    [Benchmark(Baseline = true)]
    public void Players()
    {
        frame++;
        for (int i = (int)(frame % 100); i < CHARACTERS; i += 100)
        {
            players[i].changeAnimation(clips[(int)((i + frame) % clips.Length)].name, 0f, true);
        }
        for (int i = 0; i < CHARACTERS; i++)
        {
            players[i].Step(FRAME);
        }
    }

    /// <summary>The mount data's frame: the same clip changes, then every mount data's step.</summary>
    [Benchmark]
    public void MountPoints()
    {
        frame++;
        for (int i = (int)(frame % 100); i < CHARACTERS; i += 100)
        {
            mounts[i].setNowAnimation(clips[(int)((i + frame) % clips.Length)].name);
        }
        for (int i = 0; i < CHARACTERS; i++)
        {
            mounts[i].Step(FRAME);
        }
    }

    /// <summary>A track of every clip, thirty records a second, rising and turning a little.</summary>
    private static TextResource Track(string name, float height)
    {
        var text = new StringBuilder();
        foreach ((string clip, float length) in clips)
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
