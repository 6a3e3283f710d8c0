using Zorv.Engine;

/// <summary>
/// Mount points of a GPU-skinned model, which has no bone objects to parent to: one child object
/// per mount track, moved every frame along the track of the animation that the model plays, one
/// record per thirtieth of a second, repeating from the first record when the track runs out.
/// </summary>
public class MountData : Component
{
    /// <summary>Records per second of animation in a track.</summary>
    public const int RECORDS_PER_SECOND = 30;

    /// <summary>One mount track per mount point: mount point i follows mountTexts[i].</summary>
    public TextResource[] mountTexts = [];

    // Keyed by mount point and animation, so that names beginning with digits cannot mix the
    // tracks of two mount points (point 1 of "0a" and point 10 of "a").
    internal readonly Dictionary<(int point, string animation), List<mData>> dic = new();
    internal readonly List<Transform> mountPoints = [];
    internal string? nowAnimation;
    internal float time;

    // The tracks of the current animation, one slot per mount point (none where a point has no
    // track), so that a frame places the points without looking their keys up again.
    private List<mData>?[] currentTracks = [];
    private string? currentFor;
    private bool currentFound;

    /// <summary>
    /// Follows the tracks of the animation from their start, held 1.75 steps longer on the first
    /// record. The empty name stops all placing; the mount points stay where they are.
    /// </summary>
    public void setNowAnimation(string n)
    {
        nowAnimation = n;
        time = BaseAnimation.MOUNT_START_TIME;
    }

    /// <summary>The mount point objects' transforms, in mount point order.</summary>
    public IReadOnlyList<Transform> MountPoints => mountPoints;

    protected override void OnStart()
    {
        ReadTracks();
        currentFound = false;
    }

    protected override void OnUpdate() => Step(Engine.Time.FrameDuration);

    /// <summary>The per-frame step: advance the track time and place every mount point that has a track.</summary>
    internal void Step(float frameDuration)
    {
        if (nowAnimation is { Length: 0 })
        {
            return;
        }
        time += frameDuration;
        float at = MathF.Floor(time * RECORDS_PER_SECOND);
        int step = at > 0f ? (int)at : 0;
        if (!currentFound || !ReferenceEquals(currentFor, nowAnimation))
        {
            FindCurrentTracks();
        }
        for (int i = 0; i < currentTracks.Length; i++)
        {
            List<mData>? records = currentTracks[i];
            if (records is null)
            {
                continue;
            }
            mData record = records[step % records.Count];
            Transform point = mountPoints[i];
            point.LocalPosition = record.pos;
            point.LocalRotation = record.r;
            point.LocalScale = record.scale;
        }
    }

    /// <summary>Creates the mount points and reads their tracks, up to the first track that fails.</summary>
    private void ReadTracks()
    {
        TextResource[] texts = mountTexts ?? [];
        for (int i = 0; i < texts.Length; i++)
        {
            SceneObject point = Engine.CreateSceneObject("mountPoint" + i);
            mountPoints.Add(point.Transform);
            point.Transform.SetParent(Transform, keepWorldPlacement: true);
            TextResource? track = texts[i];
            if (track is null)
            {
                Engine.Console.LogError($"{this}: mount track {i} is missing; it and the tracks after it were not read.");
                return;
            }
            MountTrack read = MountTrack.Of(track);
            read.AddTo(dic, i);
            if (read.Failure($"{i} \"{track.Name}\"") is { } failure)
            {
                Engine.Console.LogError($"{this}: {failure} The rest of it and the tracks after it were not read.");
                return;
            }
        }
    }

    /// <summary>Looks up the tracks of the current animation (no animation: the tracks of the empty name).</summary>
    private void FindCurrentTracks()
    {
        if (currentTracks.Length != mountPoints.Count)
        {
            currentTracks = new List<mData>?[mountPoints.Count];
        }
        string animation = nowAnimation ?? "";
        for (int i = 0; i < currentTracks.Length; i++)
        {
            currentTracks[i] = dic.GetValueOrDefault((i, animation));
        }
        currentFor = nowAnimation;
        currentFound = true;
    }
}
