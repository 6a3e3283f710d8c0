using Zorv.Engine;

namespace Zorv.Bench;

/// <summary>
/// The crowd that the animation benchmarks step: 1,000 characters of the baked procedural model on a
/// manual clock, each a renderer and a player (after its mount data, when tracks are given), and
/// the clip changes that a hundredth of them make each frame.
/// </summary>
internal sealed class CrowdRig : IDisposable
{
    public const int CHARACTERS = 1000;
    public const float FRAME = 1f / 60;

    private readonly string resources;

    private CrowdRig(BakedCrowd crowd, string resources, EngineCore core, BaseAnimation[] players, MountData[] mounts)
    {
        Crowd = crowd;
        this.resources = resources;
        Core = core;
        Players = players;
        Mounts = mounts;
    }

    public BakedCrowd Crowd { get; }
    public EngineCore Core { get; }
    public BaseAnimation[] Players { get; }

    /// <summary>Each player's mount data; empty when the crowd was built without tracks.</summary>
    public MountData[] Mounts { get; }

    /// <summary>The crowd, every character playing one of the clips from its own point; started when <paramref name="tracks"/> are given.</summary>
    public static CrowdRig Create(TextResource[]? tracks = null)
    {
        BakedCrowd crowd = BakedCrowd.Create();
        string resources = crowd.UseClipTableResource();
        var core = new EngineCore(new ManualClock());
        var material = new Material("skinning");
        material.SetFloat(BaseAnimation.SPEED, 1f);
        var players = new BaseAnimation[CHARACTERS];
        var mounts = tracks is null ? [] : new MountData[CHARACTERS];
        for (int i = 0; i < CHARACTERS; i++)
        {
            SceneObject model = core.CreateSceneObject("hero" + i);
            Renderer renderer = model.AddComponent<Renderer>();
            renderer.SharedMaterial = material;
            renderer.Mesh = crowd.Mesh;
            if (tracks is not null)
            {
                mounts[i] = model.AddComponent<MountData>();
                mounts[i].mountTexts = tracks;
            }
            players[i] = model.AddComponent<BaseAnimation>();
            if (tracks is not null)
            {
                players[i].mountdata = mounts[i];
            }
        }
        if (tracks is not null)
        {
            // The mount points are made at the start, before the clips tell them what to follow.
            core.Step(0.0);
        }
        for (int i = 0; i < CHARACTERS; i++)
        {
            players[i].changeAnimation(Clip(i), i * 0.01f, false);
        }
        return new CrowdRig(crowd, resources, core, players, mounts);
    }

    /// <summary>The clip of character i: the four clips in turn.</summary>
    public static string Clip(long i) => BakedCrowd.Clips[(int)(i % BakedCrowd.Clips.Length)].name;

    /// <summary>
    /// Each frame one character in <see cref="SWITCH_EVERY"/> switches clips, a different one each
    /// frame: those from this index on, <see cref="SWITCH_EVERY"/> apart.
    /// </summary>
    public static int FirstSwitching(long frame) => (int)(frame % SWITCH_EVERY);

    public const int SWITCH_EVERY = 100;

    public void Dispose() => Directory.Delete(resources, recursive: true);
}
